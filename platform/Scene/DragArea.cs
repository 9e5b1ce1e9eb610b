using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Scene;

/// <summary>A panel the player drags across and turns the wheel over; its actions get each drag step and wheel turn.</summary>
public class DragArea : Panel
{
    private List<Action<DragPhase, Vector2>> onDrag = [];
    private List<Action<float>> onWheel = [];

    public DragArea(string name, float width = 0, float height = 0, Rgba? colour = null) : base(name, width, height, colour)
    {
    }

    public override bool Draggable => true;

    /// <summary>Whether what it holds is drawn and hit inside its rectangle only, as a magnified picture must be.</summary>
    public bool ClipsChildren { get; set; }

    protected internal override RectF? ChildClip => ClipsChildren ? CanvasBounds : null;

    public void AddDragListener(Action<DragPhase, Vector2> action) => onDrag.Add(action);

    public void AddWheelListener(Action<float> action) => onWheel.Add(action);

    protected internal override void Drag(DragPhase phase, Vector2 delta)
    {
        // Indexed, not copied: a drag step comes every frame.
        for (var i = 0; i < onDrag.Count; i++)
            onDrag[i](phase, delta);
    }

    protected internal override bool Wheel(float scroll)
    {
        if (onWheel.Count == 0)
            return false;
        for (var i = 0; i < onWheel.Count; i++)
            onWheel[i](scroll);
        return true;
    }

    protected override Node CopySelf()
    {
        var copy = (DragArea)base.CopySelf();
        copy.onDrag = [.. onDrag];
        copy.onWheel = [.. onWheel];
        return copy;
    }
}
