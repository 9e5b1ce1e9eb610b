namespace Ludo.Protocol.Roulette;

/// <summary>What one chip staked on a bet brings back on average, as an exact fraction in lowest terms.</summary>
public readonly record struct ExactReturn
{
    public ExactReturn(long numerator, long denominator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(numerator);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(denominator);
        var gcd = (long)System.Numerics.BigInteger.GreatestCommonDivisor(numerator, denominator);
        Numerator = numerator / gcd;
        Denominator = denominator / gcd;
    }

    public long Numerator { get; }

    public long Denominator { get; }

    public double Value => (double)Numerator / Denominator;

    /// <summary>Whether the return is above <paramref name="limit"/>, compared exactly.</summary>
    public bool IsAbove(decimal limit) => Numerator > limit * Denominator;

    public override string ToString() =>
        $"{Numerator}/{Denominator} ({Value.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)})";
}
