using System.Diagnostics;
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Timing;

namespace Ludo.Platform.Scene;

/// <summary>
/// A named object of the scene tree. Its Position is where its pivot sits in the parent's space
/// (origin at the parent's top-left, y down); Rotation is in degrees, counter-clockwise.
/// An inactive node, or one under an inactive parent, gets no update, no drawing and no input.
/// </summary>
public class Node
{
    private List<Node> children = [];
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private bool activeSelf = true;

    public Node(string name, float width = 0, float height = 0)
    {
        Name = name;
        Size = new Vector2(width, height);
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; }

    /// <summary>Point the node turns about and is placed by: 0..1 of its size, (0,0) top-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Opacity of this node and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Offsets applied when drawing only, so effects never disturb positions the game reads.</summary>
    public Vector2 EffectOffset { get; set; }

    public Vector2 EffectScale { get; set; } = Vector2.One;

    public float EffectAlpha { get; set; } = 1f;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether this node takes pointer clicks itself.</summary>
    public virtual bool Interactive => false;

    /// <summary>Whether a click on this node stops there instead of reaching what lies beneath.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// Whether a press on this node, or on a node under it that has no drag of its own, turns into a drag of this
    /// node once the pointer travels past <see cref="SceneTree.DragThreshold"/>; a press that became a drag never clicks.
    /// </summary>
    public virtual bool Draggable => false;

    public Animator? Animator { get; private set; }

    public FadeTween? Fade { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>The node's own rectangle in its own space.</summary>
    public RectF LocalRect => new(0, 0, Size.X, Size.Y);

    /// <summary>Transform from this node's space to its parent's.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateTranslation(-Pivot * Size)
        * Matrix3x2.CreateScale(Scale)
        * Matrix3x2.CreateRotation(-Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(Position);

    /// <summary>Transform from this node's space to the canvas.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The canvas rectangle the node covers (axis-aligned), as a clip for what it holds.</summary>
    public RectF CanvasBounds
    {
        get
        {
            var m = WorldMatrix;
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(Size, m);
            return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
    }

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Pivot * Size, WorldMatrix);
        set
        {
            if (Parent is null || !Matrix3x2.Invert(Parent.WorldMatrix, out var inverse))
                Position = value;
            else
                Position = Vector2.Transform(value, inverse);
        }
    }

    public float WorldRotation
    {
        get => Rotation + (Parent?.WorldRotation ?? 0);
        set => Rotation = value - (Parent?.WorldRotation ?? 0);
    }

    public void SetActive(bool active)
    {
        EnsureOwnerThread();
        if (activeSelf == active)
            return;
        activeSelf = active;
        if (active)
            OnShown();
        else
            OnHidden();
    }

    public T Add<T>(T child) where T : Node
    {
        EnsureOwnerThread();
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    /// <summary>Moves this node under <paramref name="parent"/>, keeping its local placement.</summary>
    public void SetParent(Node parent) => parent.Add(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>Draws last among its siblings, on top of them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The direct child of that name, or a path of names separated by '/'.</summary>
    public Node? Find(string nameOrPath)
    {
        Node? current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
                return null;
        }
        return current;
    }

    public T? Find<T>(string nameOrPath) where T : Node => Find(nameOrPath) as T;

    /// <summary>The first node of that name anywhere below, depth first.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed)
                continue;
            if (c.Name == name)
                return c;
            var below = c.FindDeep(name);
            if (below is not null)
                return below;
        }
        return null;
    }

    public T? FindDeep<T>(string name) where T : Node => FindDeep(name) as T;

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants())
                yield return d;
        }
    }

    /// <summary>A deep copy of this subtree placed under <paramref name="parent"/>, as a template is instantiated.</summary>
    public Node Clone(Node parent)
    {
        var copy = CloneTree();
        parent.Add(copy);
        return copy;
    }

    public T Clone<T>(Node parent) where T : Node => (T)Clone(parent);

    /// <summary>Takes the node and its subtree out of the scene for good.</summary>
    public void Destroy()
    {
        EnsureOwnerThread();
        if (IsDestroyed)
            return;
        MarkDestroyed();
        Parent?.children.Remove(this);
        Parent = null;
    }

    public void DestroyChildren()
    {
        foreach (var c in children.ToArray())
            c.Destroy();
    }

    public Animator GetAnimator() => Animator ??= new Animator();

    /// <summary>Fades this node's alpha to <paramref name="target"/> in <paramref name="seconds"/>; looping goes back and forth.</summary>
    public FadeTween FadeTo(float target, float seconds, bool loop = false)
    {
        Fade = new FadeTween(Alpha, target, seconds, loop);
        return Fade;
    }

    public void StopFade() => Fade = null;

    /// <summary>Converts a canvas point into this node's space.</summary>
    public bool TryToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            local = Vector2.Transform(canvasPoint, inverse);
            return true;
        }
        local = default;
        return false;
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        TryToLocal(canvasPoint, out var local) && LocalRect.Contains(local);

    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>Per-frame work of an active node; override and call base.</summary>
    protected internal virtual void Update(FrameClock clock)
    {
        Animator?.Update(this, clock.DeltaTime);
        if (Fade is not null)
        {
            Alpha = Fade.Step(clock.DeltaTime);
            if (Fade.Done)
                Fade = null;
        }
    }

    /// <summary>Draws this node in its own space (0,0 to Size); children are drawn after it by the scene.</summary>
    protected internal virtual void DrawSelf(IRenderer renderer, float alpha)
    {
    }

    /// <summary>Where the scene clips this node's children, in canvas coordinates, or null.</summary>
    protected internal virtual RectF? ChildClip => null;

    /// <summary>A drag of this node, in canvas units: the travel so far as it begins, each step after, zero as it ends.</summary>
    protected internal virtual void Drag(DragPhase phase, Vector2 delta)
    {
    }

    /// <summary>The wheel turned over this node (positive scrolls content up); false passes it to the node's parent.</summary>
    protected internal virtual bool Wheel(float scroll) => false;

    /// <summary>Called when the node's own active flag turns on.</summary>
    protected virtual void OnShown()
    {
    }

    /// <summary>Called when the node's own active flag turns off.</summary>
    protected virtual void OnHidden()
    {
    }

    /// <summary>Copies this node alone (no children); widgets override to copy their own lists.</summary>
    protected virtual Node CopySelf()
    {
        var copy = (Node)MemberwiseClone();
        copy.ResetCopy();
        copy.Animator = Animator?.Copy();
        copy.Fade = null;
        return copy;
    }

    /// <summary>Called on a copy once its children are copied, to re-find its own parts.</summary>
    protected virtual void OnCloned()
    {
    }

    [Conditional("DEBUG")]
    protected void EnsureOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException($"{this} was changed off the main thread; queue the change for the frame instead.");
    }

    private Node CloneTree()
    {
        var copy = CopySelf();
        foreach (var c in children)
        {
            if (c.IsDestroyed)
                continue;
            var childCopy = c.CloneTree();
            childCopy.Parent = copy;
            copy.children.Add(childCopy);
        }
        copy.OnCloned();
        return copy;
    }

    private void ResetCopy()
    {
        // MemberwiseClone shares the list; the copy gets its own and no parent yet.
        children = [];
        Parent = null;
        IsDestroyed = false;
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in children)
            c.MarkDestroyed();
    }
}
