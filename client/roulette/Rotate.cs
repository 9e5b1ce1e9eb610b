using System.Numerics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;

namespace Ludo.Client.Roulette;

/// <summary>A decoration that turns its node about the vertical axis at 100° a second; on a flat canvas the turn shows as its width.</summary>
public sealed class Rotate : Behaviour
{
    public Node target = null!;

    // Euler angles (degrees) the node started with; only Y turns.
    public Vector3 angle;

    public float Y { get; private set; }

    public override void Start() => Y = angle.Y;

    public override void Update()
    {
        Y = (Y + 100f * Context.Clock.DeltaTime) % 360f;
        target.Scale = new Vector2(MathF.Cos(Y * MathF.PI / 180f), target.Scale.Y);
    }
}
