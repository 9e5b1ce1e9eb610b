using Ludo.Platform.Graphics;

namespace Ludo.Platform.Scene;

/// <summary>A clickable panel; its click actions run in the order they were added.</summary>
public class Button : Panel
{
    private List<Action> onClick = [];

    public Button(string name, float width = 0, float height = 0, Rgba? colour = null) : base(name, width, height, colour)
    {
    }

    public bool Interactable { get; set; } = true;

    public override bool Interactive => Interactable;

    /// <summary>Drawn while the pointer is held down on the button.</summary>
    internal bool Pressed { get; set; }

    public int ListenerCount => onClick.Count;

    public void AddListener(Action action) => onClick.Add(action);

    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>Runs the click actions, as a tap does.</summary>
    public void Click()
    {
        if (!Interactable)
            return;
        foreach (var action in onClick.ToArray())
            action();
    }

    protected internal override void DrawSelf(IRenderer renderer, float alpha)
    {
        var dim = !Interactable ? 0.5f : Pressed ? 0.8f : 1f;
        if (dim >= 1f)
        {
            base.DrawSelf(renderer, alpha);
            return;
        }
        var colour = Colour;
        Colour = new Rgba((byte)(colour.R * dim), (byte)(colour.G * dim), (byte)(colour.B * dim), colour.A);
        base.DrawSelf(renderer, alpha);
        Colour = colour;
    }

    protected override Node CopySelf()
    {
        var copy = (Button)base.CopySelf();
        copy.onClick = [.. onClick];
        copy.Pressed = false;
        return copy;
    }
}
