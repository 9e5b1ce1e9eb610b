/*
 * Checks the search for usable fonts, the reading of their character maps and the set of
 * characters the screens need. Several tests start from the face that Locate finds without a
 * setting, so they fail on a machine where it finds none. Files written by a test go to a
 * temporary folder of its own.
 */
using Ludo.Platform.Logging;
using Ludo.Platform.Text;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Platform;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-font-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Locate_FindsRegularAndBoldFacesWithTheRupeeSign()
    {
        var fonts = FontLocator.Locate(null, Logger.Null);
        Assert.NotNull(fonts.Regular);
        Assert.NotNull(fonts.Bold);
        Assert.NotEqual(fonts.Regular, fonts.Bold);
        Assert.True(FontLocator.HasRupee(fonts.Regular!));
        Assert.True(FontLocator.HasRupee(fonts.Bold!));
    }

    [Fact]
    public void Locate_SettingThatIsNoFont_IsSkippedWithAWarning()
    {
        // The extension is that of a font, so only the content can give the file away.
        var bogus = Path.Combine(folder, "not-a-font.ttf");
        File.WriteAllText(bogus, "hello");
        var logs = new MemoryLogSink();
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [FontLocator.FontPathKey] = bogus }).Build();
        var fonts = FontLocator.Locate(settings, new Logger("fonts", logs));
        Assert.NotEqual(bogus, fonts.Regular);
        Assert.NotNull(fonts.Regular);
        // The log has to name the setting, or nobody could tell which entry was passed over.
        Assert.True(logs.Contains(FontLocator.FontPathKey));
    }

    [Fact]
    public void Locate_UsesTheSettingWhenItIsAGoodFont()
    {
        // Copying a face that was already accepted gives a good font at a path the search would
        // not return by itself, so equality shows that the setting was used.
        var found = FontLocator.Locate(null, Logger.Null).Regular!;
        var copy = Path.Combine(folder, "ui.ttf");
        File.Copy(found, copy);
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [FontLocator.FontPathKey] = copy }).Build();
        Assert.Equal(copy, FontLocator.Locate(settings, Logger.Null).Regular);
    }

    [Fact]
    public void CharacterMap_TellsRealGlyphsFromMissingOnes()
    {
        var map = FontCharacterMap.Load(FontLocator.Locate(null, Logger.Null).Regular!)!;
        foreach (var c in "A₹•×✓→…")
            Assert.True(map.HasGlyph(c), $"no glyph for U+{(int)c:X4}");
        // A CJK ideograph, the last code point and a negative number must all be answered with
        // false and not with an exception.
        Assert.False(map.HasGlyph(0x4E00));
        Assert.False(map.HasGlyph(0x10FFFF));
        Assert.False(map.HasGlyph(-5));
    }

    [Fact]
    public void CharacterMap_DamagedFontBytes_AreRefusedOrAnswerWithoutThrowing()
    {
        var good = File.ReadAllBytes(FontLocator.Locate(null, Logger.Null).Regular!);
        Assert.Null(FontCharacterMap.Parse([]));
        Assert.Null(FontCharacterMap.Parse("not a font at all"u8.ToArray()));
        // A cut file may be refused or may still give a map, so only an exception fails here. The
        // fixed lengths need a font of at least 5000 bytes.
        foreach (var length in new[] { 12, 100, 400, 5000, good.Length / 3 })
            FontCharacterMap.Parse(good[..length])?.HasGlyph(UiCharacterSet.Rupee);
    }

    [Fact]
    public void UiCharacterSet_CoversTheSymbolsScreensShow()
    {
        // Each symbol here is a single UTF-16 unit; one outside the basic plane would be looked up
        // as two halves.
        foreach (var c in "₹•×✓✗←→↑↓…▶★ €é")
            Assert.Contains((int)c, UiCharacterSet.All);
        Assert.Equal(UiCharacterSet.All.Order(), UiCharacterSet.All);
    }
}
