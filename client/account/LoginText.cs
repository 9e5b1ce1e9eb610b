using System.Globalization;

namespace Ludo.Client.Account;

/// <summary>What the sign-in screen says when CONTINUE cannot sign in: a line per problem, the empty text when it can.</summary>
public static class LoginText
{
    public const string EnterNumber = "Enter your 10-digit mobile number";
    public const string TickTerms = "Tick the box: you are 18+ and accept the terms";

    public static string Refusal(string number, bool ticked)
    {
        var lines = new List<string>(2);
        if (number.Length == 0)
            lines.Add(EnterNumber);
        else if (number.Length != MobileNumberText.Digits)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"A mobile number has 10 digits, this one has {number.Length}"));
        if (!ticked)
            lines.Add(TickTerms);
        return string.Join("\n", lines);
    }
}
