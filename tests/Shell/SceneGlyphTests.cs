using System.Text;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Text;

namespace Ludo.Tests.Shell;

/// <summary>Every text the main scene is built with can be drawn: no label relies on a character the UI font lacks.</summary>
[Collection(SessionCollection.Name)]
public sealed class SceneGlyphTests
{
    [Fact]
    public void EveryTextOfTheMainScene_HasItsGlyphsInTheUiFont()
    {
        var font = FontCharacterMap.Load(FontLocator.Locate(null, Logger.Null).Regular!);
        Assert.NotNull(font);
        var h = new ShellHarness();
        var texts = h.Ui.Root.Descendants().OfType<Text>().ToList();
        Assert.NotEmpty(texts);

        var undrawable = texts
            .SelectMany(t => t.Content.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && !(UiCharacterSet.All.Contains(r.Value) && font.HasGlyph(r.Value)))
                .Select(r => $"{t.Name}: U+{r.Value:X4}"))
            .Distinct()
            .ToList();
        Assert.Empty(undrawable);
    }
}
