using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Shell;

/// <summary>What a smoke run plays: how many matches, on which lobby row, with which number ("Smoke:*").</summary>
public sealed record SmokeSettings(int Matches, int Table, string Mobile)
{
    /// <summary>The settings of a smoke run, or null when none is asked for; a bad value is an error naming the setting.</summary>
    public static SmokeSettings? Read(IConfiguration configuration)
    {
        var matchesText = configuration["Smoke:Matches"];
        if (string.IsNullOrWhiteSpace(matchesText))
            return null;
        if (!int.TryParse(matchesText, NumberStyles.None, CultureInfo.InvariantCulture, out var matches) || matches is < 1 or > 1000)
            throw new FormatException("Smoke:Matches must be a whole number from 1 to 1000");
        var table = 1;
        if (configuration["Smoke:Table"] is { Length: > 0 } tableText
            && (!int.TryParse(tableText, NumberStyles.None, CultureInfo.InvariantCulture, out table) || table is < 1 or > 50))
            throw new FormatException("Smoke:Table must be a lobby row from 1 to 50");
        var mobile = configuration["Smoke:Mobile"] ?? "";
        if (mobile.Length == 0)
            mobile = FreshNumber();
        else if (mobile.Length != 10 || !mobile.All(char.IsAsciiDigit) || mobile[0] is < '6' or > '9')
            throw new FormatException("Smoke:Mobile must be a 10-digit mobile number");
        return new SmokeSettings(matches, table, mobile);
    }

    // A number nobody is likely to hold on a test deployment: 9 and nine random digits.
    private static string FreshNumber() => "9" + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", CultureInfo.InvariantCulture);
}
