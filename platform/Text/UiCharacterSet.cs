namespace Ludo.Platform.Text;

/// <summary>
/// The characters the UI font is loaded with: ASCII, Latin-1 and Latin Extended-A, typographic
/// punctuation, currency signs (the rupee among them) and the symbols screens use (bullets, ticks,
/// crosses, arrows, shapes, stars, suits).
/// </summary>
public static class UiCharacterSet
{
    public const int Rupee = 0x20B9;

    /// <summary>Drawn for a character the font lacks, where the font has it: a white square, not a question mark.</summary>
    public const int Missing = 0x25A1;

    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0xFF),     // Latin-1: ×, ©, °, ±, ½ …
        (0x100, 0x17F),   // Latin Extended-A (names)
        (0x2010, 0x2027), // dashes, quotes, bullet •, ellipsis …
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20A0, 0x20BF), // currency: ₹, €, ₨ …
        (0x2116, 0x2116), // numero sign
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2199), // arrows ← ↑ → ↓ ↔ ↕ ↖ ↗ ↘ ↙
        (0x21BA, 0x21BB), // circle arrows (refresh)
        (0x21D0, 0x21D5), // double arrows
        (0x2212, 0x2212), // minus
        (0x221E, 0x221E), // infinity
        (0x2248, 0x2248),
        (0x2260, 0x2265), // ≠ ≤ ≥
        (0x23F0, 0x23F3), // clocks, hourglass
        // Geometric shapes: only those screens draw (the whole block is the widest part of the two font atlases
        // and alone pushed each from 2048×1024 to 2048×2048).
        (0x25A0, 0x25A1), // ■ □
        (0x25AA, 0x25AB), // ▪ ▫
        (0x25B2, 0x25B3), // ▲ △
        (0x25B6, 0x25B7), // ▶ ▷
        (0x25BC, 0x25BD), // ▼ ▽
        (0x25C0, 0x25C1), // ◀ ◁
        (0x25C6, 0x25C7), // ◆ ◇
        (0x25CB, 0x25CB), // ○
        (0x25CF, 0x25CF), // ●
        (0x2600, 0x2606), // sun, cloud, stars ★ ☆
        (0x260E, 0x260E), // telephone
        (0x2610, 0x2612), // ballot boxes
        (0x263A, 0x263B), // smileys
        (0x2660, 0x2667), // card suits
        (0x2680, 0x2685), // die faces ⚀ … ⚅
        (0x26A0, 0x26A1), // warning, high voltage
        (0x2713, 0x2718), // ✓ ✔ ✕ ✖ ✗ ✘
        (0x2764, 0x2764), // heart
        (0x2795, 0x2797), // heavy plus, minus, division
        (0x27A4, 0x27A4), // arrowhead
        (0xFFFD, 0xFFFD), // replacement character
    ];

    /// <summary>Every codepoint of the set, in ascending order.</summary>
    public static IReadOnlyList<int> All { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
        {
            for (var c = first; c <= last; c++)
                list.Add(c);
        }
        return [.. list];
    }
}
