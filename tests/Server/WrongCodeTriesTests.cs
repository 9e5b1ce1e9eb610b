using Ludo.Server.Accounts;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>Wrong codes per number and day, and the doubling locks they earn, on a manual clock.</summary>
public sealed class WrongCodeTriesTests : IDisposable
{
    private readonly TestDatabases databases = new();

    private const string Number = "9876543210";

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(6, 32)]
    [InlineData(10, 512)]
    [InlineData(11, 720)] // 1024 h, past the 30 days
    [InlineData(12, 720)]
    [InlineData(64, 720)]
    public void Locks_DoubleFromAnHour_UpToThirtyDays(int lockNumber, int hours) =>
        Assert.Equal(TimeSpan.FromHours(hours), WrongCodeTries.LockFor(lockNumber));

    // Each row: steps ("w9": nine wrong codes; "+90m", "+2h": the clock moves; "right": a right code), then the minutes
    // from the start at which the number's lock ends, or -1 when it is not locked at the end.
    public static TheoryData<string[], int> Schedules => new()
    {
        { ["w9"], -1 },
        { ["w10"], 60 },
        { ["w10", "+59m"], 60 },
        { ["w10", "+60m"], -1 },
        // Wrong codes during a lock change nothing.
        { ["w10", "+30m", "w10"], 60 },
        // After the first lock the count starts again, towards a lock twice as long.
        { ["w10", "+60m", "w9"], -1 },
        { ["w10", "+60m", "w10"], 60 + 120 },
        { ["w10", "+60m", "w10", "+120m", "w10"], 180 + 240 },
        // The locks keep doubling however long the number waits between them.
        { ["w10", "+30h", "w10"], 1800 + 120 },
        // A right code clears the count and the locks.
        { ["w9", "right", "w9"], -1 },
        { ["w10", "+60m", "right", "w10"], 60 + 60 },
        // The day is a sliding 24 hours: wrong codes older than that no longer count.
        { ["w9", "+24h", "w9"], -1 },
        { ["w9", "+24h", "w10"], 1440 + 60 },
        { ["w5", "+20h", "w4", "+5h", "w5"], -1 },
        { ["w5", "+20h", "w4", "+3h", "w1"], 1380 + 60 },
    };

    [Theory]
    [BackendMemberData(nameof(Schedules))]
    public void WrongCodes_LockTheNumber_OnTheSchedule(string backend, string[] steps, int lockEndMinutes)
    {
        var clock = new FakeTimeProvider(Start);
        var tries = new WrongCodeTries(databases.Fresh(backend), clock, new SignInSettings());
        foreach (var step in steps)
        {
            if (step == "right")
                tries.Clear(Number);
            else if (step[0] == 'w')
                for (var i = 0; i < int.Parse(step[1..]); i++)
                    tries.NoteWrong(Number);
            else
                clock.Advance(step.EndsWith('h') ? TimeSpan.FromHours(int.Parse(step[1..^1])) : TimeSpan.FromMinutes(int.Parse(step[1..^1])));
        }
        Assert.Equal(lockEndMinutes < 0 ? null : Start.AddMinutes(lockEndMinutes), tries.LockedUntil(Number));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void TheTryThatLocks_SaysSoOnce_OtherNumbersAreFree_AndARestartForgetsNothing(string backend)
    {
        var clock = new FakeTimeProvider(Start);
        var database = databases.Make(backend);
        var settings = new SignInSettings { WrongTriesPerDay = 3 };
        var tries = new WrongCodeTries(database.Open(), clock, settings);

        Assert.Null(tries.NoteWrong(Number));
        Assert.Null(tries.NoteWrong(Number));
        Assert.Equal((Start.AddHours(1), true), tries.NoteWrong(Number));
        Assert.Equal((Start.AddHours(1), false), tries.NoteWrong(Number));
        Assert.Null(tries.NoteWrong("9123456789"));
        Assert.Null(tries.LockedUntil("9123456789"));

        var restarted = new WrongCodeTries(database.Open(), clock, settings);
        Assert.Equal(Start.AddHours(1), restarted.LockedUntil(Number));
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Null(restarted.LockedUntil(Number));
        restarted.NoteWrong(Number);
        restarted.NoteWrong(Number);
        Assert.Equal((Start.AddHours(3), true), restarted.NoteWrong(Number));
        // The other number's wrong try is still counted after the restart.
        restarted.NoteWrong("9123456789");
        Assert.Equal((Start.AddHours(2), true), restarted.NoteWrong("9123456789"));
    }

    public void Dispose() => databases.Dispose();
}
