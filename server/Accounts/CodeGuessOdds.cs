namespace Ludo.Server.Accounts;

/// <summary>
/// What a guesser can hope for against one number's sign-in codes under <see cref="WrongCodeTries"/>: the most guesses
/// its locks let through in a span, and the chance that one of them hits. Pure arithmetic, for choosing the limits.
/// </summary>
public static class CodeGuessOdds
{
    /// <summary>The codes a guess has to hit: 1010 to 9998.</summary>
    public const int Codes = 8989;

    /// <summary>The chance that at least one of <paramref name="guesses"/> hits, each against a uniformly drawn code.</summary>
    public static double Success(long guesses) => 1 - Math.Pow(1 - 1.0 / Codes, guesses);

    /// <summary>
    /// The most wrong-code guesses at one number within <paramref name="span"/>, from a clean start. The best guesser
    /// spends the whole day's allowance at once and sits out each lock for as long as that beats staying one short of the
    /// allowance every 24 hours; locks only grow, so from then on it stays one short, and spends the full allowance once
    /// more at the end, when the lock it earns falls past the span.
    /// </summary>
    public static long MostGuesses(TimeSpan span, int triesPerDay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(triesPerDay, 1);
        var guesses = 0L;
        var at = TimeSpan.Zero;
        for (var lockNumber = 1; at < span; lockNumber++)
        {
            var lockLength = WrongCodeTries.LockFor(lockNumber);
            // A burst gives triesPerDay per lock, staying short triesPerDay - 1 per window: compare the two rates.
            if ((double)triesPerDay * WrongCodeTries.Window.Ticks < (double)(triesPerDay - 1) * lockLength.Ticks)
            {
                var left = span - at;
                var windows = left.Ticks / WrongCodeTries.Window.Ticks + (left.Ticks % WrongCodeTries.Window.Ticks > 0 ? 1 : 0);
                return guesses + (triesPerDay - 1) * windows + 1;
            }
            guesses += triesPerDay;
            at += lockLength;
        }
        return guesses;
    }
}
