/*
 * Checks the rules by which TextLimits grants or refuses a text: a budget per minute, a share of
 * it per asking address, and limits on the texts to one number. TryTake records a text and returns
 * null, or returns a refusal naming the limit and the time to retry. Time moves only through the
 * fake clock, so the edges of each window can be hit exactly.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Sms;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server;

public sealed class TextLimitsTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 6, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The rows with other addresses in the window fit perMinute / (others + 2), rounded down but
    /// at least 1: 30 / 3 = 10, 30 / 15 = 2, 30 / 16 gives 1, and 5 / 6 is raised to 1. An address
    /// that is alone may use the whole budget.
    /// </summary>
    [Theory]
    // per minute, other addresses, how long ago they were texted (minutes), texts one more address then takes in a minute, what stops it
    [InlineData(30, 0, 1, 30, "overall")]
    [InlineData(30, 1, 1, 10, "share")]
    [InlineData(30, 4, 1, 5, "share")]
    [InlineData(30, 13, 1, 2, "share")]
    [InlineData(30, 14, 1, 1, "share")]
    [InlineData(30, 28, 1, 1, "share")]
    // Still counted near the end of the window, so going quiet for a minute gains nothing; gone after it.
    [InlineData(30, 14, 9, 1, "share")]
    [InlineData(30, 14, 10, 30, "overall")]
    [InlineData(5, 0, 1, 5, "overall")]
    [InlineData(5, 1, 1, 1, "share")]
    [InlineData(5, 4, 1, 1, "share")]
    public void AnAddressTakesItsShareOfTheMinute(int perMinute, int others, int minutesAgo, int taken, string stop)
    {
        var clock = new FakeTimeProvider(Start);
        // The two limits of 100 lie far above what the test sends, so only the share and the
        // overall budget can refuse.
        var limits = new TextLimits(clock, new SignInSettings { TextsPerMinute = perMinute, CodeTextsPerAddressPerWindow = 100, UnverifiedTextsPerNumberPerWindow = 100 });
        for (var i = 0; i < others; i++)
            Assert.Null(limits.TryTake($"91000000{i:D2}", $"10.0.{i / 200}.{i % 200}", $"link-{i}"));
        clock.Advance(TimeSpan.FromMinutes(minutesAgo));

        var got = 0;
        TextRefusal? refused = null;
        // Forty tries exceed the largest budget of 30, so a refusal must come before the loop
        // ends.
        for (var i = 0; i < 40 && refused is null; i++)
            if ((refused = limits.TryTake($"92000000{i:D2}", "10.9.9.9", "link-x")) is null)
                got++;
        Assert.Equal(taken, got);
        Assert.Equal((stop, clock.GetUtcNow() + TimeSpan.FromMinutes(1)), (refused!.Limit, refused.RetryAt));
    }

    [Fact]
    public void TheOverallLimitStillHolds_WhenEveryAddressIsWithinItsShare()
    {
        var clock = new FakeTimeProvider(Start);
        var limits = new TextLimits(clock, new SignInSettings { TextsPerMinute = 30 });
        // Each address sends one text, so no share is exceeded and the budget alone stops the last
        // ten.
        var results = Enumerable.Range(0, 40).Select(i => limits.TryTake($"91000000{i:D2}", $"10.0.0.{i}", $"link-{i}")?.Limit).ToList();
        Assert.Equal(Enumerable.Repeat<string?>(null, 30).Concat(Enumerable.Repeat<string?>("overall", 10)), results);
    }

    [Fact]
    public void ANumbersTexts_CountPerAskingAddress_WithACapOnUnverifiedOnes_ThatTheOwnerAndVerifiedTextsDoNotMeet()
    {
        const string number = "9876543210";
        var clock = new FakeTimeProvider(Start);
        var limits = new TextLimits(clock, new SignInSettings());
        string Ask(string address, string link, int times) => string.Join(",", Enumerable.Range(0, times).Select(_ => limits.TryTake(number, address, link)?.Limit ?? "sent"));

        Assert.Equal("sent,sent,sent,number", Ask("10.0.0.1", "s1", 4));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("sent,sent,sent", Ask("10.0.0.2", "s2", 3));
        Assert.Equal("sent", Ask("10.0.0.3", "owner", 1));
        limits.Verified(number, "owner");
        // The owner's verified text has left the unverified count, which stands at 3 + 3 = 6;
        // three more here and one from the next address make ten.
        Assert.Equal("sent,sent,sent,number", Ask("10.0.0.4", "s4", 4));
        Assert.Equal("sent", Ask("10.0.0.5", "s5", 1));
        // Ten unverified now: any stranger is refused until the first of them is ten minutes old.
        var refused = limits.TryTake(number, "10.0.0.6", "s6");
        Assert.Equal(("number", Start + TimeSpan.FromMinutes(10)), (refused?.Limit, refused?.RetryAt));
        // The signed-in owner (a KYC code) is held only by its own address's three.
        Assert.Null(limits.TryTake(number, "10.0.0.3", null));
        Assert.Null(limits.TryTake(number, "10.0.0.3", null));
        Assert.Equal("number", limits.TryTake(number, "10.0.0.3", null)?.Limit);

        // It is now 06:10, so the three texts from 06:00 have just left the window and a stranger
        // gets through again.
        clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Null(limits.TryTake(number, "10.0.0.6", "s6"));
    }

    [Theory]
    [InlineData("2026-01-01T06:10:00Z", "2026-01-01T06:10:00Z")]
    [InlineData("2026-01-01T06:10:00.001Z", "2026-01-01T06:11:00Z")]
    [InlineData("2026-01-01T06:10:59Z", "2026-01-01T06:11:00Z")]
    public void TheRetryTime_IsRoundedUpToTheMinute(string at, string shown) =>
        Assert.Equal(DateTimeOffset.Parse(shown), new TextRefusal("number", DateTimeOffset.Parse(at)).RetryMinute);
}
