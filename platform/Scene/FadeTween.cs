namespace Ludo.Platform.Scene;

/// <summary>Moves a node's alpha towards a target over a time; a looping fade goes back and forth for ever.</summary>
public sealed class FadeTween(float from, float to, float seconds, bool loop)
{
    private float elapsed;
    private bool backwards;

    public float From { get; } = from;

    public float To { get; } = to;

    public float Seconds { get; } = seconds;

    public bool Loop { get; } = loop;

    public bool Done { get; private set; }

    /// <summary>Advances by <paramref name="dt"/> seconds and returns the alpha to show.</summary>
    public float Step(float dt)
    {
        if (Seconds <= 0)
        {
            Done = !Loop;
            return To;
        }
        elapsed += dt;
        while (elapsed >= Seconds)
        {
            if (!Loop)
            {
                Done = true;
                return To;
            }
            elapsed -= Seconds;
            backwards = !backwards;
        }
        var t = elapsed / Seconds;
        return backwards ? To + (From - To) * t : From + (To - From) * t;
    }
}
