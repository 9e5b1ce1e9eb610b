using Ludo.Server.Accounts;

namespace Ludo.Tests.Server;

/// <summary>The arithmetic behind the wrong-code locks: how many guesses a number can take, and what they are worth.</summary>
public sealed class CodeGuessOddsTests
{
    // Worked by hand. Locks run 1, 2, 4, … hours, at most 720 (30 days); a burst is the whole allowance N at once, then
    // the lock; staying short is N - 1 guesses every 24 h. A burst beats staying short while N / lock >= (N - 1) / 24 h.
    //  N = 10, 1 day:   bursts at 0, 1, 3, 7 and 15 h (locks 1, 2, 4, 8, 16 h; 10/16 >= 9/24), the next at 31 h is past the day: 50.
    //  N = 10, 30 days: the same 50 by 31 h; a 32 h lock loses (10/32 < 9/24), so 9 per 24 h from 31 h: ceil(689 / 24) = 29
    //                   windows, 261, and one more at the very end, whose lock falls past the span: 50 + 261 + 1 = 312.
    //  N = 10, 365 days: 50 by 31 h, then ceil(8729 / 24) = 364 windows of 9, and the last one: 50 + 3276 + 1 = 3327.
    //  N = 5, 365 days: bursts while 5/lock >= 4/24, locks up to 16 h (5/32 < 4/24): 25 by 31 h; 4 × 364 + 1: 1482.
    //  N = 1, 365 days: staying short gives nothing, so only bursts: at 0, 1, 3, …, 511 h (ten locks of 1 … 512 h, to
    //                   1023 h), then one every 720 h: 1023 + 720 k < 8760 for k = 0 … 10, eleven more: 21.
    [Theory]
    [InlineData(10, 1, 50)]
    [InlineData(10, 30, 312)]
    [InlineData(10, 365, 3327)]
    [InlineData(5, 365, 1482)]
    [InlineData(1, 365, 21)]
    public void MostGuesses_FollowsTheBestGuessersSchedule(int triesPerDay, int days, long guesses) =>
        Assert.Equal(guesses, CodeGuessOdds.MostGuesses(TimeSpan.FromDays(days), triesPerDay));

    // 1 - (8988/8989)^g = 1 - e^(g × ln(1 - 1/8989)), ln(1 - 1/8989) = -1/8989 - 1/(2 × 8989²) = -1.1125327e-4.
    //  2160 (the old limits: 3 codes × 5 tries per 10 minutes, 144 windows a day): e^-0.240307 = 0.786386, so 21.36 % a day.
    //  3327 (a year at 10 a day, above): e^-0.370140 = 0.690638, so 30.94 % a year; on average 8989 guesses are needed,
    //        at 9 a day 999 days, 2.7 years (against under 5 days with the old limits).
    //  8989 (as many guesses as codes): e^-1.000056 = 0.367859, 63.21 %.
    //  21 (a year at 1 a day): 21/8989 less a hair, 0.2334 %.
    [Theory]
    [InlineData(2160, 0.213614)]
    [InlineData(3327, 0.309362)]
    [InlineData(8989, 0.632141)]
    [InlineData(21, 0.002334)]
    [InlineData(0, 0.0)]
    public void Success_IsTheChanceThatOneGuessHits(long guesses, double chance) =>
        Assert.Equal(chance, CodeGuessOdds.Success(guesses), 5);

    [Fact]
    public void AYearOfTheBestGuessing_UnderTheDefaultLimit_IsLessLikelyThanTwoDaysUnderTheOldOnes()
    {
        var defaults = new SignInSettings();
        var year = CodeGuessOdds.Success(CodeGuessOdds.MostGuesses(TimeSpan.FromDays(365), defaults.WrongTriesPerDay));
        // Two days of the old 2160 guesses a day: 1 - 0.786386² = 38.2 %.
        Assert.True(year < 0.382, $"{year:P2}");
    }
}
