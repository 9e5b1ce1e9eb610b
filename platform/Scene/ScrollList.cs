using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Timing;

namespace Ludo.Platform.Scene;

/// <summary>
/// A clipped, vertically scrolling list: active children of <see cref="Content"/> are stacked
/// top to bottom with a gap, and the content scrolls by wheel or drag within its bounds.
/// </summary>
public class ScrollList : Panel
{
    public ScrollList(string name, float width, float height) : base(name, width, height, Rgba.Transparent)
    {
        Content = Add(new Node("Content", width, 0) { Pivot = Vector2.Zero });
    }

    public Node Content { get; private set; }

    public float Spacing { get; set; } = 12;

    public float Padding { get; set; } = 8;

    /// <summary>How far the content is scrolled down, in canvas units.</summary>
    public float ScrollOffset { get; set; }

    public float ContentHeight { get; private set; }

    public float MaxScroll => Math.Max(0, ContentHeight - Size.Y);

    public void ScrollBy(float delta) => ScrollOffset = Math.Clamp(ScrollOffset + delta, 0, MaxScroll);

    public void ScrollToTop() => ScrollOffset = 0;

    public override bool Draggable => true;

    // The content follows the pointer: dragging down shows what lies above.
    protected internal override void Drag(DragPhase phase, Vector2 delta) => ScrollBy(-delta.Y);

    protected internal override bool Wheel(float scroll)
    {
        ScrollBy(-scroll);
        return true;
    }

    protected internal override void Update(FrameClock clock)
    {
        base.Update(clock);
        Layout();
    }

    /// <summary>Stacks the active items and applies the scroll offset.</summary>
    public void Layout()
    {
        var y = Padding;
        // Every frame: by index, so the read-only list's enumerator is not boxed.
        var items = Content.Children;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.ActiveSelf)
                continue;
            item.Pivot = new Vector2(0.5f, 0);
            item.Position = new Vector2(Size.X / 2, y);
            y += item.Size.Y + Spacing;
        }
        ContentHeight = Math.Max(0, y - Spacing + Padding);
        Content.Size = new Vector2(Size.X, ContentHeight);
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxScroll);
        Content.Position = new Vector2(0, -ScrollOffset);
    }

    protected internal override RectF? ChildClip => CanvasBounds;

    protected override void OnCloned() => Content = Find("Content") ?? Content;
}
