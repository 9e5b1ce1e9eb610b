/*
 * Replays short room histories between two players and checks whether the winner's payouts are put
 * under review. Open builds a rule on a fresh database with its own clock, and Play turns text
 * such as "3:A" into a clock setting and a room result. The tests then read the outcome through
 * Wait.
 */
using Ludo.Server.Amounts;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server;

/// <summary>When paid friend rooms between one pair put the winner under review: enough rooms in the window, all won by the same one.</summary>
public sealed class PayoutReviewRuleTests : IDisposable
{
    private readonly TestDatabases databases = new();

    private const long A = 41, B = 42;

    private static readonly DateTimeOffset Start = new(2026, 1, 1, 6, 0, 0, TimeSpan.Zero);

    // Each room as "hours after the first:winner".
    [Theory]
    [BackendData("0:A 1:A 2:A 3:A 4:A", true)]
    [BackendData("0:A 1:A 2:A 3:A", false)]
    [BackendData("0:A 1:A 2:B 3:A 4:A 5:A", false)]
    [BackendData("0:B 25:A 26:A 27:A 28:A 29:A", true)]
    [BackendData("0:A 6:A 12:A 18:A 23:A", true)]
    [BackendData("0:A 6:A 12:A 18:A 24:A", false)]
    public void FiveRoomsOneAlwaysWinsWithin24Hours_PutTheWinnerUnderReview(string backend, string rooms, bool review)
    {
        // The edges are in the rows: five wins over 23 hours count, but over 24 hours the first
        // has dropped out. A win by B blocks the review while in the window, yet B's room at hour
        // 0 no longer matters by hour 29.
        var (coolDown, clock) = Open(backend, collusionRooms: 5);
        Play(coolDown, clock, rooms, 0);

        Assert.Equal(review ? PayoutWaitReason.Review : null, coolDown.Wait(A)?.Reason);
        Assert.Null(coolDown.Wait(B));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void AfterSupportEndsAReview_OnlyLaterRoomsCount_AndTheSettingAtZeroNeverReviews(string backend)
    {
        var (coolDown, clock) = Open(backend, collusionRooms: 5);
        Play(coolDown, clock, "0:A 1:A 2:A 3:A 4:A", 0);
        Assert.True(coolDown.EndReview(A));
        // Nothing is left to end the second time, so the answer is false.
        Assert.False(coolDown.EndReview(A));
        Play(coolDown, clock, "5:A 6:A 7:A 8:A", 5);
        // Four rooms since the review ended are too few. If the first five still counted, there
        // would be nine within the window.
        Assert.Null(coolDown.Wait(A));
        // The fifth room since the review ended starts a new one, whose wait has the ForSupport
        // marker as its end instead of a time.
        Play(coolDown, clock, "9:A", 9);
        Assert.Equal(PayoutCoolDown.ForSupport, coolDown.Wait(A)?.Until);

        var (off, offClock) = Open(backend, collusionRooms: 0);
        Play(off, offClock, "0:A 1:A 2:A 3:A 4:A 5:A 6:A", 0);
        Assert.Null(off.Wait(A));
    }

    private (PayoutCoolDown, FakeTimeProvider) Open(string backend, int collusionRooms)
    {
        var clock = new FakeTimeProvider(Start);
        return (new PayoutCoolDown(databases.Fresh(backend), clock, TimeSpan.FromHours(24), collusionRooms, TimeSpan.FromHours(24)), clock);
    }

    public void Dispose() => databases.Dispose();

    private static void Play(PayoutCoolDown coolDown, FakeTimeProvider clock, string rooms, int first)
    {
        foreach (var (room, i) in rooms.Split(' ').Select((r, i) => (r.Split(':'), i)))
        {
            // Hours count from Start, not from the previous room, and the fake clock refuses to go
            // back, so rooms must be listed in time order, across calls too.
            clock.SetUtcNow(Start + TimeSpan.FromHours(int.Parse(room[0])));
            var aWins = room[1] == "A";
            // Adding first keeps room ids distinct when a history is continued: a call with first
            // 5 and four rooms uses 5 to 8, and the next starts at 9.
            coolDown.NoteRoomResult($"room:23456:{first + i}", [(A, aWins ? 1_700 : 0), (B, aWins ? 0 : 1_700)]);
        }
    }
}
