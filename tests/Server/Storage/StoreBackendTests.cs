/*
 * Runs the stores' writes and reads against a new database, once per backend, so that a statement
 * the engines treat differently shows up as a failing case. A typical test repeats a write with
 * changed values, then reads back to see whether the first or the second stands. Stores that need
 * the time share a fake clock that stands still until a test moves it, so rows written one after
 * another carry the same time. The wrong-code test instead opens one database twice and drives it
 * from twenty threads.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.History;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Ludo.Server.Notifications;
using Ludo.Server.Sandbox;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Storage;

/// <summary>
/// Each store's statements where the two engines could read them differently (first-write-stands inserts, upserts,
/// RETURNING, insertion order, taken keys, fixed rows), the same on both backends.
/// </summary>
public sealed class StoreBackendTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the databases and the clock
    /// are not carried from one case to the next.
    /// </summary>
    private readonly TestDatabases databases = new();
    private readonly FakeTimeProvider clock = new(Start);

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Accounts_TakenKeysAndDevicesAreRefused_AndAnEmailIsAddedOnce(string backend)
    {
        var accounts = new AccountStore(databases.Fresh(backend));

        var asha = accounts.Create("9000000001", "9000000001", "Asha", "Pune", null, "device-a", null, Start);
        var ravi = accounts.Create("9000000002", "9000000002", "Ravi", "Agra", asha?.Id, "device-b", null, Start);

        Assert.NotNull(asha);
        Assert.NotNull(ravi);
        Assert.Equal(asha.Id, ravi.ReferredBy);
        // Create answers null instead of throwing when something is taken: here the account key
        // and mobile, on the next line only the device.
        Assert.Null(accounts.Create("9000000001", "9000000001", "Again", "Pune", null, null, null, Start));
        Assert.Null(accounts.Create("9000000003", "9000000003", "Other", "Goa", null, "device-a", null, Start));
        Assert.False(accounts.SetDevice(ravi.Id, "device-a"));
        Assert.True(accounts.SetDevice(ravi.Id, "device-c"));
        Assert.True(accounts.AddEmail(asha.Id, "asha@example.com", "hash-1"));
        // Two different refusals: Asha already has an email, and on the next line the address
        // already belongs to another account. The lookup below still finds "hash-1", so neither
        // attempt overwrote anything.
        Assert.False(accounts.AddEmail(asha.Id, "asha2@example.com", "hash-2"));
        Assert.False(accounts.AddEmail(ravi.Id, "asha@example.com", "hash-3"));
        accounts.AddPlayed(asha.Id);
        accounts.AddPlayed(asha.Id);
        // If the lookup finds nothing, the tuple falls back to default and the comparison fails
        // with readable values instead of a null reference.
        Assert.Equal((asha.Id, "hash-1", 2, Start), accounts.FindByEmail("asha@example.com") is { } a ? (a.Id, a.PasswordHash, a.Played, a.CreatedAt) : default);
        Assert.Equal(ravi.Id, accounts.FindByDevice("device-c")?.Id);
        Assert.Equal(asha.Id, accounts.FindByReferralCode(asha.ReferralCode)?.Id);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void History_TheFirstWithdrawalRowAndDestinationStand_AndPagesAreNewestFirst(string backend)
    {
        var history = new HistoryStore(databases.Fresh(backend), clock);
        // The clock does not move in this test, so these rows share one timestamp and "newest
        // first" has to be settled by insertion order.
        history.Record(7, "Deposit", 10_000, "");
        history.Record(7, "Winning", 2_500, "1v1");
        history.Record(8, "Deposit", 99, "");
        history.RecordDestination("w-1", 7, new WithdrawalDestination(WithdrawalDestination.Upi, "asha@okaxis"));
        history.RecordDestination("w-1", 7, new WithdrawalDestination(WithdrawalDestination.Upi, "thief@okaxis"));
        history.RecordWithdrawal("w-1", 7, 1_000, "Pending");
        history.RecordWithdrawal("w-1", 7, 5_000, "Pending");
        history.RecordWithdrawal("w-2", 7, 2_000, "Waiting");
        history.SetWithdrawalStatus("w-1", "Paid");
        history.RecordDestination("w-3", 7, new WithdrawalDestination(WithdrawalDestination.Paytm, "9000000001"));
        // Dropping a destination works only while no withdrawal row uses it: w-3 has none and
        // loses its destination, while w-1 has one and still shows "UPI asha@okaxis" below.
        history.DropDestination("w-3");
        history.DropDestination("w-1");

        Assert.Equal([("Winning", 2_500L), ("Deposit", 10_000L)], history.Page(7, 0, 10).Select(h => (h.Method, h.Paise)));
        // The second argument is the number of rows to skip, not a page number: skipping 1 of
        // account 7's two rows leaves the older deposit, where page 1 of size 10 would be empty.
        Assert.Equal([("Deposit", 10_000L)], history.Page(7, 1, 10).Select(h => (h.Method, h.Paise)));
        // Two withdrawals asked in one moment: the later one first.
        Assert.Equal([("w-2", 2_000L, "Waiting", (string?)null), ("w-1", 1_000L, "Paid", "UPI asha@okaxis")],
            history.Withdrawals(7, 0, 10).Select(w => (w.RequestId, w.Paise, w.Status, w.Destination?.ToString())));
        Assert.Null(history.DestinationOf("w-3"));
        // Each status once, in the order it came; the second ask for w-1 added none.
        Assert.Equal(["Pending", "Paid"], history.Steps("w-1").Select(x => x.Status));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Notifications_GetRisingIds_AndAreReadOnce(string backend)
    {
        var notices = new NotificationStore(databases.Fresh(backend), clock);
        notices.EnsureGeneral("Welcome");
        // A general notice already exists, so this call adds nothing, even though its text
        // differs.
        notices.EnsureGeneral("Welcome again");
        var first = notices.AddPersonal(7, "one");
        var second = notices.AddPersonal(7, "two");

        Assert.True(second > first);
        Assert.Equal(["Welcome"], notices.General().Select(n => n.Message));
        Assert.Equal([("two", false), ("one", false)], notices.Personal(7).Select(n => (n.Message, n.Read)));
        Assert.True(notices.HasUnread(7));
        // MarkRead reports whether it changed anything, so the second call returns false.
        Assert.True(notices.MarkRead(7));
        Assert.False(notices.MarkRead(7));
        Assert.False(notices.HasUnread(7));
        // Account 8 has no personal notices; the general "Welcome" does not count as unread for
        // it.
        Assert.False(notices.HasUnread(8));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void OpenEntries_ASecondAddReplacesTheFirst(string backend)
    {
        var entries = new OpenEntries(databases.Fresh(backend));
        entries.Add(new OpenEntry("pot-1", "match-1", 7, "first"));
        // An entry is identified by its pot and account together: this one replaces the match and
        // text of pot-1 for account 7, while account 8 in the same pot gets an entry of its own.
        entries.Add(new OpenEntry("pot-1", "match-2", 7, "second"));
        entries.Add(new OpenEntry("pot-1", "match-2", 8, "other"));
        entries.Add(new OpenEntry("pot-2", "match-3", 7, "gone"));
        entries.Remove("pot-2", 7);

        Assert.Equal([new OpenEntry("pot-1", "match-2", 7, "second"), new OpenEntry("pot-1", "match-2", 8, "other")], entries.All());
        entries.RemovePot("pot-1");
        Assert.Empty(entries.All());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void MatchJournal_OpensOnce_FixesOneResult_AndClosesOnce(string backend)
    {
        var database = databases.Fresh(backend);
        var accounts = new AccountStore(database);
        // The players must be real accounts here, because the journal also raises their played
        // counts, which are read back near the end.
        var a = accounts.Create("9000000001", "9000000001", "A", "X", null, null, null, Start)!.Id;
        var b = accounts.Create("9000000002", "9000000002", "B", "Y", null, null, null, Start)!.Id;
        var history = new HistoryStore(database, clock);
        var journal = new MatchJournal(database, clock);

        journal.Open("m-1", "pot-1", "1v1", 1_000, [(a, 0), (b, 2)]);
        // The second Open for m-1 is ignored as a whole: neither its pot nor its different seat
        // for player B is taken over.
        journal.Open("m-1", "pot-9", "other", 5, [(b, 1)]);

        Assert.Equal([("m-1", "running")], journal.Unfinished().Select(r => (r.MatchKey, r.State)));
        Assert.True(journal.RecordResult("m-1", [(a, 1, 1_700), (b, 2, 0)]));
        // This result swaps winner and loser. It is refused, and player A keeps seat 0, place 1
        // and the prize of 1,700.
        Assert.False(journal.RecordResult("m-1", [(a, 2, 0), (b, 1, 1_700)]));
        Assert.Equal(new JournalPlayer(a, 0, 1, 1_700), journal.Find("m-1")!.Players[0]);
        Assert.True(journal.Close("m-1", "1v1"));
        // Only the first Close takes effect. A second one that did its work again would give two
        // winning rows, which Single() below rejects, and played counts of 2 instead of 1.
        Assert.False(journal.Close("m-1", "1v1"));
        Assert.Empty(journal.Unfinished());
        // The history row names its match, for the receipt.
        Assert.Equal(("Winning", 1_700L, "m-1"), history.Page(a, 0, 5).Select(h => (h.Method, h.Paise, h.Room)).Single());
        // Dice and seats can still be recorded after the match is closed, and for both the first
        // write stands. The empty second client seed must survive storage, which is why the joined
        // text is "ab," with a trailing comma.
        journal.RecordDice("m-1", new JournalDice("hash", "seed", ["ab", ""], [new DiceRoll(0, 6), new DiceRoll(2, 1)]));
        journal.RecordDice("m-1", new JournalDice("other", "other", [], []));
        journal.RecordSeats("m-1", [new JournalSeat(0, "A", 1, 40, false), new JournalSeat(2, "Bot", 2, 10, true)]);
        // One changed seat must neither overwrite seat 0 nor remove seat 2; the whole second list
        // is dropped.
        journal.RecordSeats("m-1", [new JournalSeat(0, "Changed", 2, 0, false)]);
        Assert.Equal(("hash", "seed", "ab,", "0:6 2:1"), journal.FindDice("m-1") is { } d
            ? (d.SeedHash, d.Seed, string.Join(",", d.ClientSeeds), string.Join(" ", d.Rolls.Select(r => $"{r.Seat}:{r.Value}")))
            : default);
        Assert.Equal([(0, "A", 1, 40, false), (2, "Bot", 2, 10, true)], journal.Seats("m-1").Select(x => (x.Seat, x.Name, x.Place, x.Score, x.Bot)));
        Assert.Equal((1, 1), (accounts.FindById(a)!.Played, accounts.FindById(b)!.Played));
        // A closed match can no longer be turned into a refunded one.
        Assert.False(journal.MarkRefunded("m-1"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void PayoutGuards_KeepTheLaterPrizeHold_AndReleaseDueWaitsOnce(string backend)
    {
        var coolDown = new PayoutCoolDown(databases.Fresh(backend), clock, TimeSpan.FromHours(24));
        coolDown.NoteDeviceChange(2);
        clock.Advance(TimeSpan.FromHours(2));
        // Account 2 changed device at the start and account 3 two hours later, so with a 24-hour
        // cool-down theirs end at +24 h and +26 h.
        coolDown.NoteDeviceChange(3);
        // Account 1 beats 2 (cool-down to +24 h), then 3 (to +26 h), then 2 again: the hold stays at the later end.
        coolDown.NoteRoomResult("room-1", [(1, 500), (2, 0)]);
        coolDown.NoteRoomResult("room-2", [(1, 500), (3, 0)]);
        coolDown.NoteRoomResult("room-3", [(1, 500), (2, 0)]);
        Assert.Equal(new PayoutWait(Start.AddHours(26), PayoutWaitReason.PrizeHold), coolDown.Wait(1));

        coolDown.AddWait("w-1", 5, 700, Start.AddHours(3));
        // A second wait under the same request id is ignored. Had it replaced the first, w-1 would
        // be due at +30 h with 900 and the release at +3 h would find nothing.
        coolDown.AddWait("w-1", 5, 900, Start.AddHours(30));
        coolDown.AddWait("w-2", 5, 800, Start.AddHours(40));
        Assert.Equal(["w-1", "w-2"], coolDown.WaitingOf(5));
        // The clock is set to the exact due time, so the release has to include waits that end
        // now; w-2, due at +40 h, stays.
        clock.SetUtcNow(Start.AddHours(3));
        Assert.Equal([("w-1", 5L, 700L)], coolDown.ReleaseDue());
        Assert.Empty(coolDown.ReleaseDue());
        // A hold can take over a request that is already waiting (w-2) or start with one not seen
        // before (w-3). Once w-3 is marked returned, it cannot be held again and leaves the list.
        Assert.True(coolDown.HoldForReview("w-2", 5, 800));
        Assert.True(coolDown.HoldForReview("w-3", 5, 300));
        coolDown.MarkReturned("w-3");
        Assert.False(coolDown.HoldForReview("w-3", 5, 300));
        Assert.Equal(["w-2"], coolDown.ReviewWaitsOf(5));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void KycOwners_TheFirstAccountOwnsTheNumber(string backend)
    {
        var owners = new KycOwners(databases.Fresh(backend), clock);

        Assert.True(owners.Claim(7, KycDocument.Aadhaar, "digest-1"));
        Assert.False(owners.Claim(8, KycDocument.Aadhaar, "digest-1"));
        // Claiming again for the same account succeeds, so a repeated attempt by the owner is not
        // refused. Ownership is per document kind and digest, so the same digest under Pan is free
        // for account 8.
        Assert.True(owners.Claim(7, KycDocument.Aadhaar, "digest-1"));
        Assert.True(owners.Claim(8, KycDocument.Pan, "digest-1"));
        Assert.Equal((7L, 8L, (long?)null), (owners.Owner(KycDocument.Aadhaar, "digest-1"), owners.Owner(KycDocument.Pan, "digest-1"), owners.Owner(KycDocument.Pan, "digest-2")));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void WrongCodes_FromTwoServersAtOnce_AreCountedAsIfOneAtATime(string backend)
    {
        // Two handles with pools of their own, as two servers on one database have.
        var store = databases.Make(backend);
        var settings = new SignInSettings { WrongTriesPerDay = 10 };
        var servers = new[] { new WrongCodeTries(store.Open(), clock, settings), new WrongCodeTries(store.Open(), clock, settings) };
        var results = new System.Collections.Concurrent.ConcurrentBag<(DateTimeOffset Until, bool Started)?>();
        var faults = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        using var go = new ManualResetEventSlim();

        // Even numbers use the first handle and odd ones the second, ten calls each. The threads
        // wait at the gate so that their calls overlap instead of finishing one by one as they are
        // started.
        var threads = Enumerable.Range(0, 20).Select(i => new Thread(() =>
        {
            go.Wait();
            try
            {
                results.Add(servers[i % 2].NoteWrong("9000000001"));
            }
            catch (Exception e)
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // collected here and asserted after the joins.
                faults.Add(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        // The time limit turns a database deadlock into a failed assertion instead of an endless
        // wait.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Assert.Empty(faults);

        // Nine tries count, the tenth starts the hour's lock, the ten after it fall inside the lock.
        var until = Start.AddHours(1);
        Assert.Equal(9, results.Count(r => r is null));
        Assert.Equal(1, results.Count(r => r == (until, true)));
        Assert.Equal(10, results.Count(r => r == (until, false)));
    }

    public void Dispose() => databases.Dispose();
}
