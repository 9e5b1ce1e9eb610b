/*
 * Pins the rules for sign-in codes at two levels. Some tests call SignInCodes directly with a
 * FakeTimeProvider, so a code ages by the test's own clock moves and not by waiting. The others
 * start a server and drive it through scripted links, reading the code from the SMS outbox. In
 * both, a code belongs to a link and a number together: Issue puts a code in force for that pair,
 * and Check must name the same pair to reach it. Tests that expect nothing to happen sync the link
 * before they look.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Microsoft.Extensions.Time.Testing;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

public sealed class CodeCheckTests
{
    private const string Victim = "9876543210";
    private const string VictimDevice = "device-victim-1";

    /// <summary>
    /// Each i gives a ten-digit number of its own, for example 9876500042 for i = 42, so no draw
    /// replaces another. The range holds 9998 - 1010 + 1 = 8989 codes, and the loose inner bounds
    /// allow for chance: 20,000 even draws put about 202 codes in 1010 to 1100 and about 220 in
    /// 9900 to 9998.
    /// </summary>
    [Fact]
    public void DrawnCodes_AreFourDigitsFrom1010To9998()
    {
        var codes = new SignInCodes(new FakeTimeProvider(Start), new SignInSettings());
        var drawn = Enumerable.Range(0, 20_000).Select(i => int.Parse(codes.Issue("link", $"98765{i:D5}"))).ToList();
        Assert.InRange(drawn.Min(), 1010, 1100);
        Assert.InRange(drawn.Max(), 9900, 9998);
    }

    // Each row: the typed codes after one texted code, the minutes waited before the last, and the status of the last.
    public static TheoryData<string[], int, string> Tries => new()
    {
        { ["right"], 0, CodeCheckStatus.Ok },
        { ["right"], 5, CodeCheckStatus.Expired },
        { ["right", "right"], 0, CodeCheckStatus.Expired },
        { ["0000", "right"], 0, CodeCheckStatus.Ok },
        { [" right"], 0, CodeCheckStatus.Wrong },
        { ["right5"], 0, CodeCheckStatus.Wrong },
        { ["0000", "0000", "0000", "0000"], 0, CodeCheckStatus.Wrong },
        { ["0000", "0000", "0000", "0000", "0000"], 0, CodeCheckStatus.Locked },
        { ["0000", "0000", "0000", "0000", "0000", "right"], 0, CodeCheckStatus.Locked },
    };

    /// <summary>
    /// The rows rest on the default SignInSettings: a code is already expired at exactly 5 minutes,
    /// is spent by its first right answer, survives four wrong tries and locks on the fifth. Once
    /// locked, even the right code is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tries))]
    public void TypedCodes_AreCheckedAgainstTheTextedOne(string[] typed, int minutesBeforeLast, string last)
    {
        var clock = new FakeTimeProvider(Start);
        var codes = new SignInCodes(clock, new SignInSettings());
        var code = codes.Issue("link", Victim);
        // "0000" is never drawn, so it is always a wrong try.
        var statuses = typed.Select((t, i) =>
        {
            // The clock moves just before the last check. In a row with one typed code, that is
            // between Issue and the first check.
            if (i == typed.Length - 1)
                clock.Advance(TimeSpan.FromMinutes(minutesBeforeLast));
            // Replace works inside the text, so with code 4711 the entry " right" becomes " 4711"
            // and "right5" becomes "47115". Both must be wrong, which shows that the typed text is
            // neither trimmed nor cut to four digits.
            return codes.Check("link", Victim, t.Replace("right", code));
        }).ToList();
        Assert.Equal(last, statuses[^1]);
    }

    [Fact]
    public void ManyUnusedCodes_AreSweptAway_ButEveryLiveCodeKeepsItsWrongTries()
    {
        var clock = new FakeTimeProvider(Start);
        var codes = new SignInCodes(clock, new SignInSettings());
        var stale = codes.Issue("stale", Victim);
        for (var i = 0; i < 15_000; i++)
            codes.Issue("flood", $"91{i:D8}");
        // 301 seconds is just past the 5-minute life, so the stale code and the first 15,000 are
        // dead. The live code is issued after this move, and the clock then stands still, so it
        // cannot age during the second flood.
        clock.Advance(TimeSpan.FromSeconds(301));
        var live = codes.Issue("live", Victim);
        Assert.Equal(CodeCheckStatus.Wrong, codes.Check("live", Victim, "0000"));
        Assert.Equal(CodeCheckStatus.Wrong, codes.Check("live", Victim, "0000"));
        // Enough fresh codes that the table is swept more than once while both codes wait.
        for (var i = 0; i < 45_000; i++)
            codes.Issue("flood", $"92{i:D8}");
        Assert.Equal(CodeCheckStatus.Expired, codes.Check("stale", Victim, stale));
        // With the two tries before the flood, these make four wrong tries, one short of the lock,
        // so the right code must still pass. Had a sweep dropped the live entry, the answer would
        // be Expired.
        Assert.Equal(CodeCheckStatus.Wrong, codes.Check("live", Victim, "0000"));
        Assert.Equal(CodeCheckStatus.Wrong, codes.Check("live", Victim, "0000"));
        Assert.Equal(CodeCheckStatus.Ok, codes.Check("live", Victim, live));
    }

    [Fact]
    public void ANewCode_ReplacesTheOldOne_AndClearsTheLock()
    {
        var codes = new SignInCodes(new FakeTimeProvider(Start), new SignInSettings());
        var first = codes.Issue("link", Victim);
        // Five wrong tries lock the first code, as the Tries rows show. The second Issue must lift
        // that lock, or the last check would answer Locked.
        for (var i = 0; i < 5; i++)
            codes.Check("link", Victim, "0000");
        var second = codes.Issue("link", Victim);
        // Two draws can give the same four digits. The first code would then be right and would
        // spend the second, so this step is skipped.
        if (first != second)
            Assert.Equal(CodeCheckStatus.Wrong, codes.Check("link", Victim, first));
        Assert.Equal(CodeCheckStatus.Ok, codes.Check("link", Victim, second));
    }

    [Fact]
    public void ACode_IsTriedOnlyByTheLinkThatAskedForIt_SoNoOtherCanSpendReplaceOrLockIt()
    {
        var codes = new SignInCodes(new FakeTimeProvider(Start), new SignInSettings());
        var code = codes.Issue("phone", Victim);
        // The code is right but was issued to another link. This pair has no code in force, which
        // is answered as Expired and leaves the phone's code unspent.
        Assert.Equal(CodeCheckStatus.Expired, codes.Check("stranger", Victim, code));
        codes.Issue("stranger", Victim);
        // Six tries are one more than the lock needs, but they all fall on the stranger's own code
        // for the number.
        for (var i = 0; i < 6; i++)
            codes.Check("stranger", Victim, "0000");
        Assert.Equal(CodeCheckStatus.Ok, codes.Check("phone", Victim, code));
    }

    [Fact]
    public async Task Stranger_WhoAsksForACodeToSomeoneElsesNumber_SignsNobodyIn()
    {
        await using var h = await StartAsync();
        var (victim, victimId) = await h.SignUpAsync(Victim, VictimDevice);
        await victim.DisposeAsync();
        await using var stranger = await h.ConnectAsync();

        // The old attack: a code of the stranger's own choosing, then the device change.
        await stranger.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Victim, "device-stranger"));
        // This answer only points the client to the device change. The stored device stays as it
        // was, as the check on the victim's account below shows.
        Assert.Equal("device_updated", Text(await stranger.NextAsync(GameEvents.RegisterAvailable), "status"));
        // The server must draw its own code and ignore this one. 1009 lies below the lowest drawn
        // code, so it cannot turn up in the text by chance.
        await stranger.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (Victim, "1009"));
        await stranger.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-stranger"));
        // Guessing the texted code: five tries void it. Codes below 1010 are never drawn, so these guesses are all wrong.
        foreach (var guess in new[] { "1000", "1001", "1002", "1003", "1004", "1005" })
            await stranger.EmitAsync(GameEvents.VerifyOTP, r => (r.email, r.otp, r.deviceID) = (Victim, guess, "device-stranger"));
        // The device change is tried again after the guesses, so neither asking for a code nor
        // failing it may count as proof.
        await stranger.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-stranger"));
        await stranger.EmitAsync(GameEvents.RegisterAvailable, r => (r.name, r.email, r.address, r.deviceID) = ("Stranger", Victim, "x", "device-stranger"));
        await stranger.EmitAsync(GameEvents.GetDeposit, r => r.email = Victim);
        await stranger.SyncAsync();

        Assert.Empty(stranger.All(GameEvents.VerifyUser));
        Assert.Equal("no", Text(stranger.All(GameEvents.GetDeposit).Single(), "status"));
        Assert.Equal(VictimDevice, h.Services.Accounts.FindById(victimId)!.DeviceId);
        Assert.DoesNotContain("1009", h.Services.Outbox.Messages[0].Text);
        var answers = stranger.All(GameEvents.VerifyOTP).Select(a => Text(a, "status")).ToList();
        Assert.Contains(CodeCheckStatus.Locked, answers);
        Assert.DoesNotContain(CodeCheckStatus.Ok, answers);
    }

    [Fact]
    public async Task AVerifiedCode_LetsItsLinkChangeTheDeviceOnce_AndNoOtherLink()
    {
        await using var h = await StartAsync();
        var (victim, _) = await h.SignUpAsync(Victim, VictimDevice);
        await victim.DisposeAsync();
        await using var phone = await h.ConnectAsync();
        await using var other = await h.ConnectAsync();
        var code = await phone.TextedCodeAsync(h.Services.Outbox, Victim);

        // Another link that somehow learnt the code cannot use it, nor ride on the phone's proof.
        Assert.Equal(CodeCheckStatus.Expired, await other.CheckCodeAsync(Victim, code));
        // Ok here also shows that the other link's attempt did not use up the code.
        Assert.Equal(CodeCheckStatus.Ok, await phone.CheckCodeAsync(Victim, code));
        await other.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-new-2"));
        await other.SyncAsync();
        Assert.Empty(other.All(GameEvents.VerifyUser));

        await phone.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-new-2"));
        Assert.Equal("yes", Text(await phone.NextAsync(GameEvents.VerifyUser), "status"));
        await phone.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-new-3"));
        await phone.SyncAsync();
        // The proof covers one device change. The second request brings no further VerifyUser, and
        // the account keeps device-new-2.
        Assert.Single(phone.All(GameEvents.VerifyUser));
        Assert.Equal("device-new-2", h.Services.Accounts.FindByKey(Victim)!.DeviceId);
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(code) || e.Message.Contains(Victim));
    }
}
