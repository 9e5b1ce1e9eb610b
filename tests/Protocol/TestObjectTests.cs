/*
 * Pins the JSON form of TestObject: key order, value kinds, escaping, and what reading accepts.
 * Written text is parsed with JsonDocument where the form matters, so a mistake shared by ToJson
 * and TryParse cannot hide.
 */
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Tests.Protocol;

public class TestObjectTests
{
    /// <summary>
    /// Written out by hand instead of taken from the type, so a renamed, moved or added property
    /// fails the test.
    /// </summary>
    private static readonly string[] FieldOrder =
    [
        "test", "test2", "name", "points", "room", "player_count", "arrowValue", "win", "entryPoint", "winPoint", "email",
        "password", "mobile", "refer", "username", "bankname", "accountnumber", "ifsc", "withdrawAmt", "cash", "commission",
        "referby_friends", "BootAmt", "MaxBlind", "tableType", "ptprice", "room_id", "select_dice", "prize1", "prize2",
        "prize3", "entry", "_id", "profile_edit", "profile_edit_str", "play_friends", "join", "seconds", "table_id",
        "tournamentID", "avatarStr", "wTypeStr", "upi", "paytm", "deviceID", "otp", "played", "status", "no", "entryFee",
        "credit", "firstDeposit", "address", "AadharEdit", "PanEdit",
    ];

    [Fact]
    public void GetDepositRecord_CarriesAll55KeysInOrder_OnlyTestAndEmailSet()
    {
        using var doc = JsonDocument.Parse(new TestObject { email = "9876543210" }.ToJson());
        var props = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(FieldOrder, props.Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, props[0].Value.ValueKind);
        Assert.Equal(0, props[0].Value.GetInt32());
        Assert.All(props.Skip(1), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        // Unset text is written as an empty string, neither null nor left out.
        Assert.Equal(["email"], props.Skip(1).Where(p => p.Value.GetString() != "").Select(p => p.Name));
    }

    [Fact]
    public void Base64TextTravelsUnescaped_AndTheRecordReadsBack()
    {
        var record = new TestObject { avatarStr = "iVBORw0KGgo+/=", name = "Asha \"A\"" };
        var json = record.ToJson();
        // The default JSON encoder would write the plus sign as an escape, so this fails if ToJson
        // falls back to it.
        Assert.Contains("iVBORw0KGgo+/=", json);
        var back = TestObject.TryParse(json)!;
        Assert.Equal(record.avatarStr, back.avatarStr);
        Assert.Equal(record.name, back.name);
    }

    /// <summary>
    /// In the last case one value that cannot be read as a number refuses the whole record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"test\":\"abc\"}")]
    public void TryParse_RefusesWhatIsNotARecord(string json) => Assert.Null(TestObject.TryParse(json));

    [Fact]
    public void TryParse_ReadsNullsAndMissingKeysAsEmptyText()
    {
        var record = TestObject.TryParse("{\"email\":null,\"test\":\"7\"}")!;
        Assert.Equal("", record.email);
        Assert.Equal("", record.otp);
        // A number in quotes is accepted for the numeric field, unlike the "abc" refused above.
        Assert.Equal(7, record.test);
    }
}
