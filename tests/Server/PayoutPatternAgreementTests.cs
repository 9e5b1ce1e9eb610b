using Ludo.Client.Wallet;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>The withdrawal screen's check and the server's answer to the same details, side by side.</summary>
public sealed class PayoutPatternAgreementTests
{
    private static readonly string[] Messages =
        ["Enter valid UPI Id", "Enter valid Paytm Number", "Enter valid Account Holder name", "Enter valid Account Number", "Enter valid IFSC Code"];

    // The line break and the no-break space are where the two used to part: the client's \s took them, the server not.
    [Theory]
    [InlineData("Asha Devi", true)]
    [InlineData("Asha\tDevi", true)]
    [InlineData("Asha\nDevi", false)]
    [InlineData("Asha\u00A0Devi", false)]
    [InlineData("Asha\u2003Devi", false)]
    [InlineData("Asha_Devi", false)]
    public async Task HolderName_ClientAndServerGiveTheSameAnswer(string name, bool valid)
    {
        var expected = valid ? "success" : "Enter valid Account Holder name";
        Assert.Equal(expected, PayoutChecks.FirstProblem("asha@okbank", "", name, "", "", Messages) ?? "success");

        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync("9876543210", "device-a");
        await using (client)
        {
            var request = new WithdrawalDetailsObject { _id = id.ToString(), email = "9876543210", upi_id = "asha@okbank", acc_name = name };
            await client.SendAsync($"42[\"UpdateBankDetails\",{PayloadJson.Write(request)}]");
            Assert.Equal(expected, Text(await client.NextAsync(GameEvents.UpdatedBankDetails), "status"));
        }
    }
}
