/*
 * Plays a short burst of rings and stars each time a boolean on the node's animator flips, in
 * either direction. Update compares the flag with its last seen value and restarts or advances the
 * age; DrawSelf derives the whole picture from that age alone. A flip during a burst starts it
 * over.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;

namespace Ludo.Client.Match;

/// <summary>The home-arrival effect: every change of its "WinAnim" flag plays one burst of gold rings and stars.</summary>
public sealed class WinBurst : Node
{
    public const string Flag = "WinAnim";
    private const float Seconds = 1.2f;
    private bool lastFlag;
    /// <summary>
    /// Starts at the full duration, so a new node shows nothing until the flag first differs from
    /// false.
    /// </summary>
    private float age = Seconds;

    public WinBurst(string name, float size) : base(name, size, size)
    {
        GetAnimator();
    }

    /// <summary>Whether a burst is showing.</summary>
    public bool Playing => age < Seconds;

    protected override void Update(FrameClock clock)
    {
        base.Update(clock);
        var flag = Animator!.GetBool(Flag);
        if (flag != lastFlag)
        {
            lastFlag = flag;
            age = 0;
        }
        else if (age < Seconds)
        {
            age += clock.DeltaTime;
        }
    }

    protected override void DrawSelf(IRenderer r, float alpha)
    {
        if (!Playing)
            return;
        var p = age / Seconds;
        var c = Size / 2;
        var fade = alpha * (1 - p);
        // Grows from 30% to 100% of the half width: at size 100, from 15 through 32.5 halfway
        // towards 50.
        var radius = Size.X / 2 * (0.3f + 0.7f * p);
        r.FillRing(c, radius * 0.82f, radius, 0, 360, UiKit.Gold.Fade(fade));
        r.FillRing(c, radius * 0.45f, radius * 0.55f, 0, 360, Rgba.White.Fade(fade));
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8 + p;
            TokenArt.DrawStar(r, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, 6 + 4 * (1 - p), UiKit.Gold.Fade(fade));
        }
    }
}
