using Ludo.Client.Shell;
using Ludo.Platform.Scene;

namespace Ludo.Tests.Shell;

public sealed class ServerTextTests
{
    // Worked by hand: the room is columns × lines places, a line break takes the rest of its line, the ellipsis one place.
    [Theory]
    [InlineData("Asha", 10, 1, "Asha")]
    [InlineData("abcdefghij", 10, 1, "abcdefghij")]
    [InlineData("abcdefghijk", 10, 1, "abcdefghi…")]
    [InlineData("ab cd ef gh", 5, 2, "ab cd ef…")]
    [InlineData("a\nb\nc\nd", 5, 2, "a\nb…")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 3, 1, "e\u0301e\u0301…")]
    [InlineData("👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧", 2, 1, "👨‍👩‍👧…")]
    [InlineData("xxxxxxxxxxxx yy", 5, 3, "xxxx…")]
    [InlineData("", 5, 1, "")]
    [InlineData(null, 5, 1, "")]
    public void Cut_KeepsWhatFits_AndEndsACutTextInAnEllipsis_BetweenGraphemes(string? text, int columns, int lines, string expected) =>
        Assert.Equal(expected, ServerText.Cut(text, columns, lines));

    [Fact]
    public void Cut_NeverGivesMoreThanTheBound_HoweverLargeTheBox()
    {
        var megabyte = string.Concat(Enumerable.Repeat("Back at 6 pm. ", 75_000));
        var cut = ServerText.Cut(megabyte, 10_000, 10_000);
        Assert.True(cut.Length <= ServerText.MaxChars, $"{cut.Length} characters");
        Assert.EndsWith("…", cut, StringComparison.Ordinal);
        Assert.StartsWith("Back at 6 pm. Back at 6 pm.", cut, StringComparison.Ordinal);
    }

    // A 220 × 48 box at 20 points: 220 / 11 = 20 characters a line; 48 / 24 = 2 lines, and a line over and under
    // it when it wraps; a box that may halve its font holds twice as many in each direction.
    [Theory]
    [InlineData(true, false, 20, 4)]
    [InlineData(false, false, 20, 1)]
    [InlineData(true, true, 40, 6)]
    public void Room_FollowsTheWidgetsBoxAndFont(bool wrap, bool bestFit, int columns, int lines)
    {
        var text = new Text("t", "", 20, width: 220, height: 48) { Wrap = wrap, BestFit = bestFit };
        Assert.Equal((columns, lines), ServerText.Room(text));
    }

    // The markup the widgets read is shown as written when the server sends it; other brackets stay as they are.
    [Theory]
    [InlineData("<size=999>Asha</size>", "‹size=999>Asha‹/size>")]
    [InlineData("<b>Ravi</b><br>x", "‹b>Ravi‹/b>‹br>x")]
    [InlineData("2 < 3 > 1", "2 < 3 > 1")]
    [InlineData("a <i>b</i>", "a <i>b</i>")]
    public void AsWritten_MakesTheWidgetsMarkupInert(string text, string expected) => Assert.Equal(expected, ServerText.AsWritten(text));

    [Fact]
    public void AHugeSizeTag_DrawsAtTheWidgetsOwnSize()
    {
        var text = new Text("t", "", 20, width: 220, height: 48);
        ServerText.Show(text, "<size=999>Asha</size>");
        Assert.All(Ludo.Platform.Scene.RichText.Parse(text.Content, text.FontSize), run => Assert.Equal(20, run.Size));
    }
}
