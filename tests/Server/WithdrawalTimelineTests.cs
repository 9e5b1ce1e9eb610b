/*
 * Takes one withdrawal from request to payout on a harness server whose clock moves only when the
 * test advances it, and compares the reported state after each move. The setup order matters: the
 * account is funded and verified, a device change is noted, and only then are new payout details
 * and the request sent. StatusAsync asks over the client's link, and Steps turns the reply's list
 * into pairs that are compared in order.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.History;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>
/// A withdrawal's timeline over real sockets: held by a cool-down after a takeover, released when it ends, then paid;
/// "WithdrawalStatus" shows each step with its time, each change leaves a notification, and only the owner may ask.
/// </summary>
public sealed class WithdrawalTimelineTests
{
    private const string Number = "9876543277";

    [Fact]
    public async Task HeldByACoolDown_ThenReleased_ThenPaid_ShowsEachStep_AndTellsEachChange()
    {
        await using var h = await StartWithLedgerAsync();
        var (owner, id) = await h.SignUpAsync(Number, "device-owner");
        Assert.True(h.Services.Wallet.ReferralReward(id, 999_977, 10_000).Ok);
        h.ProviderVerified(id, "ABCDE1234F", "123456789012");
        await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", "ABCDE1234F"));
        await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", "123456789012"));
        // These first payout details come before the device change, so the second UpiEdit below
        // replaces an address and the later destination shows the new one.
        await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "asha@okbank"));
        await owner.SyncAsync();
        // A device change, then new payout details: the next withdrawal waits 24 hours.
        h.Services.Cashier.CoolDown.NoteDeviceChange(id);
        await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "asha@okaxis"));
        await owner.NextAsync(GameEvents.ProfileEdit);
        await owner.SendAsync("42[\"Withdraw\",{\"withdrawAmt\":\"40\",\"wTypeStr\":\"UPI\"}]");
        Assert.Equal("held", Text(await owner.NextAsync(GameEvents.Withdraw), "status"));
        // Marked before asking, so Since looks only at what arrives after this point and its first
        // entry is this request's list.
        var mark = owner.Mark;
        await owner.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "0");
        await owner.SyncAsync();
        var request = Text(owner.Since(mark, GameEvents.GetWithdrawals)[0], "id");
        // Notices already there by now, the one account's earlier ones included, are set aside by
        // id so that only later changes are counted at the end.
        var told = h.Services.Notifications.Personal(id).Select(n => n.Id).ToHashSet();

        // Asked at 11:30:10 Indian time on 1 Jan 2026 (the harness clock); the cool-down ends a day later.
        var waiting = await StatusAsync(owner, request);
        // The amount comes back in hundredths: the "40" asked for reads 4000. The destination is
        // masked after its first letter.
        Assert.Equal(("yes", "Waiting", 4000L, "UPI a***@okaxis"), (Text(waiting, "status"), Text(waiting, "state"), waiting.GetProperty("amount").GetInt64(), Text(waiting, "destination")));
        Assert.Equal("2026-01-01T11:30:10+05:30", Text(waiting, "asked"));
        Assert.Equal("2026-01-02T11:30:10+05:30", Text(waiting, "until"));
        Assert.Equal([("Waiting", "2026-01-01T11:30:10+05:30")], Steps(waiting));

        h.Clock.Advance(TimeSpan.FromHours(24));
        // The release may come after Advance returns, so the test polls for it; the step's time
        // still reads exactly 24 hours on, since polling does not move the harness clock.
        await Wait.UntilAsync(() => h.Services.History.FindWithdrawal(request)?.Status == WithdrawalStatus.Pending, "the release after the cool-down");
        var pending = await StatusAsync(owner, request);
        Assert.Equal(("Pending", ""), (Text(pending, "state"), Text(pending, "until")));
        Assert.Equal([("Waiting", "2026-01-01T11:30:10+05:30"), ("Pending", "2026-01-02T11:30:10+05:30")], Steps(pending));

        // 11:30:10 plus 90 minutes gives the Paid step its 13:00:10, apart from the Pending time.
        h.Clock.Advance(TimeSpan.FromMinutes(90));
        Assert.True(h.Services.Cashier.CompleteWithdrawal(request, paid: true).Ok);
        var paid = await StatusAsync(owner, request);
        Assert.Equal("Paid", Text(paid, "state"));
        Assert.Equal([("Waiting", "2026-01-01T11:30:10+05:30"), ("Pending", "2026-01-02T11:30:10+05:30"), ("Paid", "2026-01-02T13:00:10+05:30")], Steps(paid));

        var notes = h.Services.Notifications.Personal(id).Where(n => !told.Contains(n.Id)).Select(n => n.Message).ToList();
        // One notice for the release and one for the payout; a repeated notice would make this
        // three.
        Assert.Equal(2, notes.Count(n => n.Contains("40 Rupees")));
        Assert.Contains(notes, n => n == "Your withdrawal of 40 Rupees is on its way: pending payout.");
        Assert.Contains(notes, n => n == "Your withdrawal of 40 Rupees was paid to UPI a***@okaxis.");

        // Another account learns nothing of it.
        var (other, _) = await h.SignUpAsync("9876543278", "device-other");
        // The id is a real one, so the "no" comes from who asks.
        Assert.Equal("no", Text(await StatusAsync(other, request), "status"));
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    private static async Task<JsonElement> StatusAsync(ScriptedClient client, string request)
    {
        // Serialize adds the quotes and escapes around the id; the doubled braces are literal ones
        // in the interpolated string.
        await client.SendAsync($"42[\"WithdrawalStatus\",{{\"id\":{JsonSerializer.Serialize(request)}}}]");
        return await client.NextAsync(GameEvents.WithdrawalStatus);
    }

    private static (string, string)[] Steps(JsonElement reply) =>
        [.. reply.GetProperty("steps").EnumerateArray().Select(s => (Text(s, "status"), Text(s, "at")))];
}
