using System.Globalization;

namespace Ludo.Client.Account;

/// <summary>The 4-digit sign-in code: how the client draws one and which typed texts may be sent or accepted.</summary>
public static class CodeEntry
{
    public const int Lowest = 1010;
    public const int Highest = 9998;

    /// <summary>A code from 1010 to 9998: four digits, no leading zero.</summary>
    public static int Draw(Random random) => random.Next(Lowest, Highest + 1);

    /// <summary>Exactly four ASCII digits, nothing before, between or after.</summary>
    public static bool IsFourDigits(string typed) => typed.Length == 4 && typed.All(char.IsAsciiDigit);

    /// <summary>The client's own comparison, for a game server that does not check codes.</summary>
    public static bool Matches(string typed, int drawn) => typed.Length == 4 && typed == drawn.ToString(CultureInfo.InvariantCulture);
}
