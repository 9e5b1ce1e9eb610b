namespace Ludo.Protocol.Roulette;

/// <summary>
/// The two rings of the roulette and how a draw picks their lights; the client animates these and the server
/// draws with them, so a spin means the same on both sides.
/// </summary>
public static class RouletteWheel
{
    /// <summary>The number each of the 13 number lights shows, in wheel order: reds and blacks alternate after 0.</summary>
    public static readonly IReadOnlyList<int> NumberNames = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>The multiplier each of the 5 multiplier lights shows; light 0 comes up 97 times in 100.</summary>
    public static readonly IReadOnlyList<int> MultiplierNames = [10, 20, 100, 5, 50];

    /// <summary>Range of the ring draw R: eight turns plus R mod 13 steps.</summary>
    public const int RingDraws = 130;

    /// <summary>Steps of the number ring for a draw R in 0..129: eight full turns plus R mod 13.</summary>
    public static int NumberSteps(int draw) => draw % 13 + 104;

    /// <summary>The light the number ring stops on after <paramref name="steps"/> steps (the last lit is step − 1).</summary>
    public static int NumberLight(int steps) => (steps - 1) % 13;

    /// <summary>The bands' bounds are counted in these parts of 1.</summary>
    public const int BandParts = 10_000;

    /// <summary>
    /// The multiplier ring's bands, top first: a fraction above <c>Above</c> / <see cref="BandParts"/> (and not in a
    /// band above) stops the ring after <c>Steps</c> steps; the last band takes the rest. They pick light 2 at 0.01 %,
    /// 4 at 0.99 %, 1 and 3 at 1 % each and light 0 at 97 %. The draw and the server's return check both read them.
    /// </summary>
    public static readonly IReadOnlyList<(int Above, int Steps)> MultiplierBands = [(9999, 52), (9900, 54), (9800, 51), (9700, 53), (0, 50)];

    /// <summary>Steps of the multiplier ring for a uniform fraction v in [0, 1).</summary>
    public static int MultiplierSteps(double v)
    {
        // Above / 10000.0 is the double nearest the decimal bound, as a literal 0.9999 would be.
        for (var i = 0; i < MultiplierBands.Count - 1; i++)
        {
            if (v > MultiplierBands[i].Above / (double)BandParts)
                return MultiplierBands[i].Steps;
        }
        return MultiplierBands[^1].Steps;
    }

    /// <summary>Each band's multiplier and its width in <see cref="BandParts"/>, top band first; the widths add up to <see cref="BandParts"/>.</summary>
    public static IReadOnlyList<(int Multiplier, int Parts)> MultiplierShares() =>
        [.. MultiplierBands.Select((band, i) => (MultiplierNames[MultiplierLight(band.Steps)], (i == 0 ? BandParts : MultiplierBands[i - 1].Above) - band.Above))];

    /// <summary>The light the multiplier ring stops on: it lights steps 0..roll, so the last is roll mod 5.</summary>
    public static int MultiplierLight(int steps) => steps % 5;

    /// <summary>The number a draw shows.</summary>
    public static int NumberOf(int draw) => NumberNames[NumberLight(NumberSteps(draw))];

    /// <summary>The multiplier a fraction shows.</summary>
    public static int MultiplierOf(double v) => MultiplierNames[MultiplierLight(MultiplierSteps(v))];
}
