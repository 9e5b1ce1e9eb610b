using System.Diagnostics;
using Ludo.Platform.Logging;
using Microsoft.Extensions.Configuration;

namespace Ludo.Platform.Text;

/// <summary>
/// Finds TrueType fonts that can draw the rupee sign: the Ui:FontPath / Ui:BoldFontPath settings first,
/// then fontconfig (fc-match with a charset of U+20B9), then a few well-known install paths.
/// Every candidate is checked for a real ₹ glyph, so prices never come out as boxes or question marks.
/// </summary>
public static class FontLocator
{
    public const string FontPathKey = "Ui:FontPath";
    public const string BoldFontPathKey = "Ui:BoldFontPath";

    private static readonly string[] RegularPatterns = ["DejaVu Sans:charset=20b9", "sans-serif:charset=20b9", ":charset=20b9"];
    private static readonly string[] BoldPatterns = ["DejaVu Sans:bold:charset=20b9", "sans-serif:bold:charset=20b9", ":bold:charset=20b9"];

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        @"C:\Windows\Fonts\Nirmala.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    private static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\NirmalaB.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    public static FontFiles Locate(IConfiguration? configuration, Logger log)
    {
        var regular = FromSetting(configuration?[FontPathKey], FontPathKey, log) ?? Find(RegularPatterns, KnownRegular);
        var bold = FromSetting(configuration?[BoldFontPathKey], BoldFontPathKey, log) ?? Find(BoldPatterns, KnownBold);
        // fontconfig answers its best match even without a bold face; the regular file again is no bold.
        if (bold is not null && regular is not null && SamePath(bold, regular))
            bold = null;
        if (regular is null)
            log.Warn("no font with the rupee sign was found; install fonts-dejavu-core or set Ui:FontPath");
        else
            log.Debug($"UI font {regular}, bold {bold ?? "(drawn from the regular)"}");
        return new FontFiles(regular, bold);
    }

    /// <summary>Whether the file is a font with a real glyph for the rupee sign.</summary>
    public static bool HasRupee(string path) => FontCharacterMap.Load(path)?.HasGlyph(UiCharacterSet.Rupee) == true;

    /// <summary>The file fontconfig picks for <paramref name="pattern"/>, or null when fc-match is missing or fails.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            var file = output.Result.Trim();
            return process.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string? FromSetting(string? configured, string key, Logger log)
    {
        if (string.IsNullOrWhiteSpace(configured))
            return null;
        if (HasRupee(configured))
            return configured;
        log.Warn($"{key} '{configured}' is not a readable font with the rupee sign; looking for another");
        return null;
    }

    private static string? Find(string[] patterns, string[] known)
    {
        foreach (var pattern in patterns)
        {
            var file = FcMatch(pattern);
            if (file is not null && HasRupee(file))
                return file;
        }
        return known.FirstOrDefault(HasRupee);
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
