using Ludo.Platform.Audio;

namespace Ludo.Client.Shell;

/// <summary>
/// Makes the game's sounds from scratch at start-up, so no audio files ship: a button click, a bubble pop,
/// a short winning arpeggio, a dice rattle, a descending zap for a capture, a wheel tick and a coin.
/// The same call always gives the same samples (the noise comes from a fixed random source).
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    public const string Button = "button";
    public const string Bubble = "bubble";
    public const string Win = "win";
    public const string Dice = "dice";
    public const string Cut = "cut";
    public const string Spin = "spin";
    public const string Coin = "coin";

    /// <summary>Every clip name, in the order of the main scene's sound numbers (0 button … 4 cut), then the roulette's.</summary>
    public static IReadOnlyList<string> Names { get; } = [Button, Bubble, Win, Dice, Cut, Spin, Coin];

    private const float Peak = 0.8f;

    public static IReadOnlyDictionary<string, AudioClip> CreateAll(int sampleRate = DefaultSampleRate) =>
        Names.ToDictionary(n => n, n => Create(n, sampleRate));

    public static AudioClip Create(string name, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < 8000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Too low a rate for these sounds.");
        var samples = name switch
        {
            Button => MakeButton(sampleRate),
            Bubble => MakeBubble(sampleRate),
            Win => MakeWin(sampleRate),
            Dice => MakeDice(sampleRate),
            Cut => MakeCut(sampleRate),
            Spin => MakeSpin(sampleRate),
            Coin => MakeCoin(sampleRate),
            _ => throw new ArgumentException($"No sound named '{name}'.", nameof(name)),
        };
        Normalise(samples);
        return new AudioClip(name, samples, sampleRate);
    }

    // A short, soft click: a high sine with a very fast decay over a touch of noise.
    private static float[] MakeButton(int rate)
    {
        var s = new float[Samples(rate, 0.045)];
        var noise = new Noise();
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / rate;
            var env = Math.Exp(-t * 140);
            s[i] = (float)(env * (0.8 * Math.Sin(2 * Math.PI * 1750 * t) + 0.25 * noise.Next() * Math.Exp(-t * 600)));
        }
        FadeEdges(s, rate);
        return s;
    }

    // A pop: a sine whose pitch rises quickly, as a bubble's does when it bursts.
    private static float[] MakeBubble(int rate)
    {
        var s = new float[Samples(rate, 0.12)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / rate;
            var freq = 320 + 1400 * (1 - Math.Exp(-t * 40));
            phase += 2 * Math.PI * freq / rate;
            var env = Math.Min(1, t * 400) * Math.Exp(-t * 38);
            s[i] = (float)(env * Math.Sin(phase));
        }
        FadeEdges(s, rate);
        return s;
    }

    // A bright rising arpeggio, C major, the last note held.
    private static float[] MakeWin(int rate)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        const double step = 0.095;
        const double last = 0.42;
        var s = new float[Samples(rate, step * (notes.Length - 1) + last)];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = Samples(rate, n * step);
            var length = Samples(rate, n == notes.Length - 1 ? last : step * 1.8);
            for (var i = 0; i < length && start + i < s.Length; i++)
            {
                var t = (double)i / rate;
                var env = Math.Min(1, t * 300) * Math.Exp(-t * (n == notes.Length - 1 ? 7 : 16));
                var f = notes[n];
                var tone = Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * 2 * f * t) + 0.12 * Math.Sin(2 * Math.PI * 3 * f * t);
                s[start + i] += (float)(0.6 * env * tone);
            }
        }
        FadeEdges(s, rate);
        return s;
    }

    // A rattle: bursts of filtered noise at uneven gaps, each a little softer, as a die tumbling to rest.
    private static float[] MakeDice(int rate)
    {
        double[] hits = [0.0, 0.055, 0.13, 0.19, 0.27, 0.33, 0.41, 0.46];
        var s = new float[Samples(rate, 0.55)];
        var noise = new Noise();
        for (var h = 0; h < hits.Length; h++)
        {
            var start = Samples(rate, hits[h]);
            var length = Samples(rate, 0.018 + 0.004 * (h % 3));
            var gain = 1.0 - 0.08 * h;
            var low = 0.0;
            var freq = 2200 + 500 * (h % 4);
            for (var i = 0; i < length && start + i < s.Length; i++)
            {
                var t = (double)i / rate;
                // A one-pole low-pass takes the hiss off; a resonant tone gives the knock of wood.
                low += 0.35 * (noise.Next() - low);
                var env = Math.Exp(-t * 220);
                s[start + i] += (float)(gain * env * (0.7 * low + 0.5 * Math.Sin(2 * Math.PI * freq * t)));
            }
        }
        FadeEdges(s, rate);
        return s;
    }

    // A zap: a square-ish wave sweeping down fast, for a captured token.
    private static float[] MakeCut(int rate)
    {
        var s = new float[Samples(rate, 0.32)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / rate;
            var freq = 150 + 1300 * Math.Exp(-t * 11);
            phase += 2 * Math.PI * freq / rate;
            var env = Math.Min(1, t * 500) * Math.Exp(-t * 9);
            var wave = Math.Tanh(3 * Math.Sin(phase));
            s[i] = (float)(env * 0.7 * wave);
        }
        FadeEdges(s, rate);
        return s;
    }

    // One soft tick followed by quiet: looped, it ticks about eight times a second; pitch speeds it up.
    private static float[] MakeSpin(int rate)
    {
        var s = new float[Samples(rate, 0.125)];
        var noise = new Noise();
        var low = 0.0;
        var tick = Samples(rate, 0.02);
        for (var i = 0; i < tick; i++)
        {
            var t = (double)i / rate;
            low += 0.5 * (noise.Next() - low);
            var env = Math.Exp(-t * 320);
            s[i] = (float)(env * (0.6 * Math.Sin(2 * Math.PI * 2600 * t) + 0.4 * low));
        }
        FadeEdges(s, rate);
        return s;
    }

    // A coin: two bell-like partials, B5 then E6.
    private static float[] MakeCoin(int rate)
    {
        var s = new float[Samples(rate, 0.4)];
        var second = Samples(rate, 0.07);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / rate;
            var f = i < second ? 987.77 : 1318.5;
            var local = i < second ? t : t - 0.07;
            var env = Math.Min(1, local * 600) * Math.Exp(-local * (i < second ? 30 : 9));
            s[i] = (float)(env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2.76 * f * t)));
        }
        FadeEdges(s, rate);
        return s;
    }

    private static int Samples(int rate, double seconds) => Math.Max(1, (int)Math.Round(rate * seconds));

    /// <summary>Short ramps at both ends, so a clip never starts or stops with a click of its own.</summary>
    private static void FadeEdges(float[] s, int rate)
    {
        var ramp = Math.Min(s.Length / 4, Math.Max(1, rate / 1000));
        for (var i = 0; i < ramp; i++)
        {
            var g = (float)i / ramp;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
    }

    private static void Normalise(float[] s)
    {
        var max = 0f;
        foreach (var v in s)
            max = Math.Max(max, Math.Abs(v));
        if (max <= 0 || float.IsNaN(max) || float.IsInfinity(max))
            return;
        var gain = Peak / max;
        for (var i = 0; i < s.Length; i++)
            s[i] *= gain;
    }

    /// <summary>White noise in -1..1 from xorshift32 with a fixed start, so every run sounds the same.</summary>
    private sealed class Noise
    {
        private uint state = 0x9E3779B9u;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
