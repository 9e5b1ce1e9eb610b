/*
 * Holds a fixed table of glyphs and answers three questions from it: whether a text can be
 * written, how wide it is, and whether one cell of a character has ink. BannerPicture centres a
 * line with WidthOf, then asks Ink about each cell and paints a square of pixels for each inked
 * one. WidthOf counts characters without looking them up, so a character that has no glyph still
 * takes its width while Ink reports it blank; CanWrite tells beforehand whether that would happen.
 */
namespace Ludo.Server.Notifications;

/// <summary>
/// A 5×7 pixel font of capitals, digits and a little punctuation, so the server can letter its drawn banner without a
/// font file or an image library. Each glyph is seven rows of five cells, '#' for ink.
/// </summary>
public static class BannerFont
{
    /// <summary>
    /// Ink answers true only for columns 0 to 4 and rows 0 to 6. WidthOf advances GlyphWidth +
    /// Spacing = 6 cells a character and drops the gap after the last one: 22 characters at scale 5
    /// take (22 × 6 − 1) × 5 = 655 pixels.
    /// </summary>
    public const int GlyphWidth = 5, GlyphHeight = 7;

    /// <summary>Cells between two glyphs.</summary>
    public const int Spacing = 1;

    /// <summary>
    /// Each entry must be seven strings of five characters, because Ink checks its row and column
    /// against the constants and not against the strings; a shorter row would make it throw. Rows
    /// run from the top and columns from the left: Ink('L', 4, 6) reads the last cell of "#####"
    /// and is true, Ink('L', 4, 0) reads a blank and is false. Keys match exactly, so a lower-case
    /// letter is not found. The blank entry for the space lets CanWrite accept a text of several
    /// words.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>Whether every character of <paramref name="text"/> has a glyph.</summary>
    public static bool CanWrite(string text) => text.All(Glyphs.ContainsKey);

    /// <summary>Pixels <paramref name="text"/> takes across at <paramref name="scale"/> pixels a cell.</summary>
    public static int WidthOf(string text, int scale) =>
        text.Length == 0 ? 0 : (text.Length * (GlyphWidth + Spacing) - Spacing) * scale;

    /// <summary>Whether the glyph of <paramref name="c"/> has ink in cell (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public static bool Ink(char c, int column, int row) =>
        Glyphs.TryGetValue(c, out var rows) && row is >= 0 and < GlyphHeight && column is >= 0 and < GlyphWidth && rows[row][column] == '#';
}
