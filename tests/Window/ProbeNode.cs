using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Tests.Window;

/// <summary>A node that hands the renderer to a test, to draw primitives directly.</summary>
public sealed class ProbeNode : Node
{
    private readonly Action<IRenderer> draw;

    public ProbeNode(Action<IRenderer> draw) : base("Probe", 720, 1280)
    {
        this.draw = draw;
        Pivot = System.Numerics.Vector2.Zero;
    }

    protected internal override void DrawSelf(IRenderer renderer, float alpha) => draw(renderer);
}
