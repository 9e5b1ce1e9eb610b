using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Input;
using Ludo.Platform.Timing;

namespace Ludo.Platform.Scene;

/// <summary>
/// The scene: a root node the size of the portrait canvas, input routing (the top-most active
/// interactive node under the pointer gets the click; keys go to the focused field), per-frame
/// update and drawing of active nodes, and the currently selected object.
/// </summary>
public sealed class SceneTree
{
    /// <summary>Pointer travel, in canvas units, after which a press becomes a drag and no longer clicks.</summary>
    public const float DragThreshold = 12f;

    private readonly List<Node> hitBuffer = [];
    private Node? pressed;
    private Node? dragging;
    private bool dragStarted;
    private Vector2 pressPoint;
    private Vector2 lastPointer;

    public SceneTree(float width = 720, float height = 1280)
    {
        CanvasSize = new Vector2(width, height);
        Root = new Node("Root", width, height) { Pivot = Vector2.Zero };
    }

    public Vector2 CanvasSize { get; }

    public Node Root { get; }

    /// <summary>The last node clicked, as the game reads it by name.</summary>
    public Node? Selected { get; private set; }

    public InputField? Focused { get; private set; }

    /// <summary>Called with an exception thrown by a click action; the frame goes on.</summary>
    public Action<Exception>? OnError { get; set; }

    public Node? Find(string name) => Root.Name == name ? Root : Root.FindDeep(name);

    public T? Find<T>(string name) where T : Node => Find(name) as T;

    /// <summary>The first active node of that name, as a player could reach it.</summary>
    public Node? FindActive(string name) => Root.Descendants().FirstOrDefault(n => n.Name == name && n.ActiveInHierarchy);

    /// <summary>Clicks a node as a tap on it would: selects it, focuses a field, runs its actions.</summary>
    public void Click(Node node)
    {
        if (!node.ActiveInHierarchy)
            return;
        Selected = node;
        Focus(node as InputField);
        try
        {
            switch (node)
            {
                case Button b:
                    b.Click();
                    break;
                case Toggle t:
                    t.Click();
                    break;
            }
        }
        catch (Exception e)
        {
            OnError?.Invoke(e);
        }
    }

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field))
            return;
        if (Focused is not null)
        {
            Focused.IsFocused = false;
            var ended = Focused;
            Focused = null;
            try
            {
                ended.EndEdit();
            }
            catch (Exception e)
            {
                OnError?.Invoke(e);
            }
        }
        if (field is not null && field.Interactable)
        {
            Focused = field;
            field.IsFocused = true;
            field.MoveCaretTo(field.Text.Length);
        }
    }

    /// <summary>The top-most active node under a canvas point that is interactive or stops the pointer.</summary>
    public Node? HitTest(Vector2 point)
    {
        hitBuffer.Clear();
        Collect(Root, point, hitBuffer);
        for (var i = hitBuffer.Count - 1; i >= 0; i--)
        {
            var n = hitBuffer[i];
            if (n.Interactive || n.BlocksPointer)
                return n;
        }
        return null;
    }

    /// <summary>Routes one frame's input.</summary>
    public void ProcessInput(InputSnapshot input)
    {
        var p = input.Pointer;
        if (input.PointerPressed)
        {
            pressPoint = p;
            lastPointer = p;
            var hit = HitTest(p);
            pressed = hit is { Interactive: true } ? hit : null;
            if (pressed is Button b)
                b.Pressed = true;
            dragging = DraggableAt(hit);
            dragStarted = false;
            if (hit is not InputField)
                Focus(null);
        }
        else if (input.PointerDown || input.PointerReleased)
        {
            FollowDrag(p);
        }
        if (input.PointerReleased)
        {
            var target = pressed;
            CancelPress();
            EndDrag();
            if (target is not null && target.ActiveInHierarchy && ReferenceEquals(HitTest(p), target))
                Click(target);
        }
        if (input.Scroll != 0)
            WheelAt(HitTest(p), input.Scroll);
        RouteKeys(input);
    }

    /// <summary>Updates every active node, parents before children.</summary>
    public void Update(FrameClock clock) => UpdateNode(Root, clock);

    public void Draw(IRenderer renderer) => DrawNode(Root, renderer, 1f);

    // Past the threshold the press stops being a click and the pointer's travel goes to the dragged node.
    private void FollowDrag(Vector2 p)
    {
        if (dragging is null)
            return;
        if (!dragging.ActiveInHierarchy)
        {
            EndDrag();
            return;
        }
        if (!dragStarted)
        {
            if (Vector2.Distance(p, pressPoint) <= DragThreshold)
                return;
            dragStarted = true;
            CancelPress();
            SendDrag(DragPhase.Began, p - pressPoint);
        }
        else if (p != lastPointer)
        {
            SendDrag(DragPhase.Moved, p - lastPointer);
        }
        lastPointer = p;
    }

    private void EndDrag()
    {
        var ended = dragStarted ? dragging : null;
        dragging = null;
        dragStarted = false;
        if (ended is not null)
            SendDrag(ended, DragPhase.Ended, Vector2.Zero);
    }

    private void SendDrag(DragPhase phase, Vector2 delta) => SendDrag(dragging!, phase, delta);

    private void SendDrag(Node node, DragPhase phase, Vector2 delta)
    {
        try
        {
            node.Drag(phase, delta);
        }
        catch (Exception e)
        {
            OnError?.Invoke(e);
        }
    }

    // A press or a wheel turn goes to the node hit or the nearest one above it that takes it, so a modal stops both.
    private static Node? DraggableAt(Node? hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (n.Draggable)
                return n;
        }
        return null;
    }

    private void WheelAt(Node? hit, float scroll)
    {
        try
        {
            for (var n = hit; n is not null; n = n.Parent)
            {
                if (n.Wheel(scroll))
                    return;
            }
        }
        catch (Exception e)
        {
            OnError?.Invoke(e);
        }
    }

    private void CancelPress()
    {
        if (pressed is Button b)
            b.Pressed = false;
        pressed = null;
    }

    private void RouteKeys(InputSnapshot input)
    {
        var field = Focused;
        if (field is null)
            return;
        if (!field.ActiveInHierarchy)
        {
            Focus(null);
            return;
        }
        try
        {
            if (input.Characters.Count > 0)
                field.Type(new string(input.Characters.ToArray()));
            if (input.Paste is not null)
                field.Paste(input.Paste);
            foreach (var key in input.Keys)
            {
                switch (key)
                {
                    case Key.Backspace:
                        field.Backspace();
                        break;
                    case Key.Left:
                        field.MoveCaret(-1);
                        break;
                    case Key.Right:
                        field.MoveCaret(1);
                        break;
                    case Key.Home:
                        field.MoveCaretTo(0);
                        break;
                    case Key.End:
                        field.MoveCaretTo(field.Text.Length);
                        break;
                    case Key.Enter:
                        Focus(null);
                        field.Submit();
                        return;
                    case Key.Escape:
                        Focus(null);
                        return;
                    case Key.Tab:
                        Focus(NextField(field));
                        return;
                }
            }
        }
        catch (Exception e)
        {
            OnError?.Invoke(e);
        }
    }

    // Tab order is tree order among the fields that can take typing now; it wraps, and a lone field keeps its focus.
    private InputField NextField(InputField from)
    {
        var fields = new List<InputField>();
        CollectFields(Root, fields);
        var at = fields.IndexOf(from);
        return fields.Count == 0 || at < 0 ? from : fields[(at + 1) % fields.Count];
    }

    private static void CollectFields(Node node, List<InputField> into)
    {
        if (!node.ActiveInHierarchy)
            return;
        if (node is InputField { Interactable: true } field)
            into.Add(field);
        foreach (var child in node.Children)
            CollectFields(child, into);
    }

    // Draw order: a node, then its children in order; later entries lie on top.
    private static void Collect(Node node, Vector2 point, List<Node> into)
    {
        if (!node.ActiveInHierarchy)
            return;
        if (node.ContainsCanvasPoint(point) && node.EffectAlpha * node.Alpha > 0.01f)
            into.Add(node);
        if (node.ChildClip is { } clip && !clip.Contains(point))
            return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], point, into);
    }

    private static void UpdateNode(Node node, FrameClock clock)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        node.Update(clock);
        var children = node.Children;
        // A child may destroy itself or a sibling during its update; at worst one sibling waits a frame.
        for (var i = 0; i < children.Count; i++)
            UpdateNode(children[i], clock);
    }

    private static void DrawNode(Node node, IRenderer renderer, float parentAlpha)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        var alpha = parentAlpha * node.Alpha * node.EffectAlpha;
        if (alpha <= 0.001f)
            return;
        var m = Matrix3x2.CreateTranslation(-node.Pivot * node.Size)
            * Matrix3x2.CreateScale(node.Scale * node.EffectScale)
            * Matrix3x2.CreateRotation(-node.Rotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(node.Position + node.EffectOffset);
        renderer.PushTransform(m);
        node.DrawSelf(renderer, alpha);
        var clip = node.ChildClip;
        if (clip is { } c)
            renderer.PushClip(c);
        // By index: a foreach over the read-only list would box its enumerator for every node, every frame.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i], renderer, alpha);
        if (clip is not null)
            renderer.PopClip();
        renderer.PopTransform();
    }
}
