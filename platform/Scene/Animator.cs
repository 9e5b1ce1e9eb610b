/*
 * Keeps named on/off flags and turns the effects tied to them into one offset, scale and alpha for
 * a node. Define ties an effect to a flag, SetBool switches the flag and rewinds slides and fades,
 * and each Update advances the timing, combines the effects that are on and overwrites the node's
 * three effect values. Define has to come before SetBool for a slide or fade to be rewound.
 */
using System.Numerics;

namespace Ludo.Platform.Scene;

/// <summary>
/// Boolean flags by name, each driving a small effect on its node (pulse, slide, fade, shake, bounce).
/// Flags without a defined effect are still stored, so the game can set and read them freely.
/// </summary>
public sealed class Animator
{
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorEffect> effects = new(StringComparer.Ordinal);
    /// <summary>
    /// Share of the entry done per flag, from 0 to 1; a missing entry counts as 1, so the effect
    /// shows as finished.
    /// </summary>
    private readonly Dictionary<string, float> progress = new(StringComparer.Ordinal);
    private float time;

    /// <summary>Seconds an entry effect (slide, fade) takes.</summary>
    public float EntrySeconds { get; set; } = 0.35f;

    public Animator Define(string flag, AnimatorEffect effect)
    {
        effects[flag] = effect;
        return this;
    }

    /// <summary>
    /// Setting true again replays a slide or fade, even when the flag was already on.
    /// </summary>
    public void SetBool(string flag, bool value)
    {
        flags[flag] = value;
        if (value && effects.TryGetValue(flag, out var e) && e is AnimatorEffect.SlideUp or AnimatorEffect.SlideDown or AnimatorEffect.FadeIn)
            progress[flag] = 0;
    }

    public bool GetBool(string flag) => flags.TryGetValue(flag, out var v) && v;

    public IReadOnlyDictionary<string, bool> Flags => flags;

    /// <summary>
    /// Progress is not carried over, so a slide or fade that is on shows as finished in the copy.
    /// </summary>
    internal Animator Copy()
    {
        var copy = new Animator { EntrySeconds = EntrySeconds };
        foreach (var (k, v) in flags)
            copy.flags[k] = v;
        foreach (var (k, v) in effects)
            copy.effects[k] = v;
        return copy;
    }

    internal void Update(Node node, float dt)
    {
        // Returns before the writes below, so the node's effect values stay untouched.
        if (effects.Count == 0)
            return;
        time += dt;
        var offset = Vector2.Zero;
        var scale = 1f;
        var alpha = 1f;
        foreach (var (flag, effect) in effects)
        {
            if (!GetBool(flag))
                continue;
            var p = progress.TryGetValue(flag, out var v) ? v : 1f;
            p = Math.Min(1f, p + dt / Math.Max(0.01f, EntrySeconds));
            progress[flag] = p;
            // Fast start, soft landing: p = 0.5 gives 0.75, which leaves a slide 30 of its 120
            // units to go.
            var ease = 1f - (1f - p) * (1f - p);
            switch (effect)
            {
                case AnimatorEffect.Pulse:
                    scale *= 1f + 0.06f * MathF.Sin(time * MathF.Tau * 1.2f);
                    break;
                case AnimatorEffect.SlideUp:
                    offset.Y += (1f - ease) * 120f;
                    break;
                case AnimatorEffect.SlideDown:
                    offset.Y -= (1f - ease) * 120f;
                    break;
                case AnimatorEffect.FadeIn:
                    alpha *= ease;
                    break;
                case AnimatorEffect.Shake:
                    offset.X += 6f * MathF.Sin(time * MathF.Tau * 6f);
                    break;
                case AnimatorEffect.Bounce:
                    offset.Y -= 8f * MathF.Abs(MathF.Sin(time * MathF.Tau * 1.5f));
                    break;
            }
        }
        node.EffectOffset = offset;
        node.EffectScale = new Vector2(scale);
        node.EffectAlpha = alpha;
    }
}
