/*
 * Draws a pill-shaped switch and holds its on/off state. Click goes through the IsOn setter, which
 * stores the new state and then runs the listeners; SetIsOnWithoutNotify writes the same field and
 * skips them. DrawSelf reads that field for colour and knob side.
 */
using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Scene;

/// <summary>An on/off switch; a tap flips it and runs its change actions with the new state.</summary>
public class Toggle : Panel
{
    private List<Action<bool>> onValueChanged = [];
    private bool isOn;

    public Toggle(string name, float width = 90, float height = 48) : base(name, width, height, Rgba.Transparent)
    {
    }

    public Rgba OnColour { get; set; } = Rgba.Hex("#43A047");

    public Rgba OffColour { get; set; } = Rgba.Hex("#757575");

    public bool Interactable { get; set; } = true;

    public override bool Interactive => Interactable;

    public bool IsOn
    {
        get => isOn;
        set
        {
            // Setting the current value again runs no listener, so a listener may write the same
            // state back without looping.
            if (isOn == value)
                return;
            isOn = value;
            // The snapshot lets a listener add or clear listeners during the loop.
            foreach (var a in onValueChanged.ToArray())
                a(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void AddListener(Action<bool> action) => onValueChanged.Add(action);

    public void RemoveAllListeners() => onValueChanged.Clear();

    public void Click()
    {
        if (Interactable)
            IsOn = !IsOn;
    }

    protected internal override void DrawSelf(IRenderer renderer, float alpha)
    {
        var r = LocalRect;
        var radius = r.Height / 2;
        renderer.FillRect(r, (isOn ? OnColour : OffColour).Fade(alpha), radius);
        var knobX = isOn ? r.Right - radius : r.X + radius;
        renderer.FillCircle(new Vector2(knobX, r.Y + radius), radius * 0.8f, Rgba.White.Fade(alpha));
    }

    protected override Node CopySelf()
    {
        var copy = (Toggle)base.CopySelf();
        // A separate list with the same actions: later changes to one toggle's listeners don't
        // reach the other's.
        copy.onValueChanged = [.. onValueChanged];
        return copy;
    }
}
