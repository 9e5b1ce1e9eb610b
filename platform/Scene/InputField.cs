/*
 * Holds a line of text with a caret, lets it be edited by code or by typing, and draws it. Typed
 * and pasted text goes through Type and values set by code go through Text; both pass Filter, then
 * tell the value listeners. DrawSelf picks the text, its dots or the placeholder and adds a
 * blinking caret timed by Update. Two small caches, for the dots and for the text before the
 * caret, spare it new strings on frames where nothing changed.
 */
using System.Numerics;
using System.Text;
using Ludo.Platform.Graphics;
using Ludo.Platform.Timing;

namespace Ludo.Platform.Scene;

/// <summary>
/// A one-line text entry: placeholder when empty, a caret while focused, typed and pasted text
/// filtered by its content type and cut at its character limit.
/// </summary>
public class InputField : Panel
{
    private List<Action<string>> onValueChanged = [];
    private List<Action<string>> onEndEdit = [];
    private List<Action<string>> onSubmit = [];
    private string text = "";
    private float caretTime;

    // The dots shown for a secret, made again only when its length changes: they are drawn every frame.
    private string masked = "";
    /// <summary>
    /// Starts at 0 to agree with the empty mask, so the first dots are made once there is text.
    /// </summary>
    private int maskedLength;

    // What lies before the caret, as last measured, so a blinking caret does not cut the text every frame.
    private string caretPrefix = "";
    /// <summary>
    /// Compared by reference: an edit makes a new string, so a different object means the prefix
    /// must be cut again.
    /// </summary>
    private string? caretPrefixOf;
    private int caretPrefixAt = -1;

    public InputField(string name, float width = 400, float height = 64) : base(name, width, height, Rgba.White)
    {
        CornerRadius = 10;
    }

    public string Text
    {
        get => text;
        set
        {
            EnsureOwnerThread();
            var filtered = Filter(value ?? "", 0);
            // Setting the same text again keeps the caret where it is and calls no listener.
            if (filtered == text)
                return;
            text = filtered;
            Caret = text.Length;
            // Runs over a copy, so a listener may add further listeners without breaking the loop;
            // those are first called at the next change.
            foreach (var a in onValueChanged.ToArray())
                a(text);
        }
    }

    public string Placeholder { get; set; } = "";

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 28;

    public Rgba TextColour { get; set; } = Rgba.Hex("#212121");

    public Rgba PlaceholderColour { get; set; } = Rgba.Hex("#9E9E9E");

    public bool Interactable { get; set; } = true;

    public override bool Interactive => Interactable;

    /// <summary>
    /// Decides here only whether the caret is drawn; Type and Backspace work without it.
    /// </summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Caret position as a character index into <see cref="Text"/>.</summary>
    public int Caret { get; private set; }

    public void AddValueChangedListener(Action<string> action) => onValueChanged.Add(action);

    public void AddEndEditListener(Action<string> action) => onEndEdit.Add(action);

    /// <summary>Enter in the field: after the edit has ended, so a listener sees the finished text.</summary>
    public void AddSubmitListener(Action<string> action) => onSubmit.Add(action);

    /// <summary>Inserts typed characters at the caret, dropping those the content type refuses.</summary>
    public void Type(string typed)
    {
        if (!Interactable || string.IsNullOrEmpty(typed))
            return;
        // Never negative, even when the limit was lowered below the current length; the cut below
        // would throw on a negative count.
        var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - text.Length) : int.MaxValue;
        // Filtered before it is cut, so refused characters use up no room: with digits only, a
        // limit of 4 and "12" in the field, typing "a345" adds "34".
        var accepted = Filter(typed, text.Length);
        if (accepted.Length > room)
            accepted = accepted[..room];
        if (accepted.Length == 0)
            return;
        var caret = Math.Clamp(Caret, 0, text.Length);
        text = text.Insert(caret, accepted);
        Caret = caret + accepted.Length;
        // Restarts the blink in its visible half, so the caret shows right after typing.
        caretTime = 0;
        foreach (var a in onValueChanged.ToArray())
            a(text);
    }

    /// <summary>
    /// Takes out line breaks, as the field has one line; Filter drops other control characters such
    /// as tabs.
    /// </summary>
    public void Paste(string? clipboard) => Type((clipboard ?? "").Replace("\r", "").Replace("\n", ""));

    public void Backspace()
    {
        // At the start of the text there is nothing before the caret to delete, so no listener is
        // called.
        if (!Interactable || Caret <= 0 || text.Length == 0)
            return;
        var caret = Math.Clamp(Caret, 0, text.Length);
        text = text.Remove(caret - 1, 1);
        Caret = caret - 1;
        foreach (var a in onValueChanged.ToArray())
            a(text);
    }

    public void MoveCaret(int by) => Caret = Math.Clamp(Caret + by, 0, text.Length);

    public void MoveCaretTo(int index) => Caret = Math.Clamp(index, 0, text.Length);

    internal void EndEdit()
    {
        foreach (var a in onEndEdit.ToArray())
            a(text);
    }

    internal void Submit()
    {
        foreach (var a in onSubmit.ToArray())
            a(text);
    }

    /// <summary>What is shown: the text, or dots for a secret.</summary>
    public string DisplayText
    {
        get
        {
            if (ContentType is not (ContentType.Password or ContentType.Pin))
                return text;
            // Only the length matters: replacing one character by another keeps the same dots, and
            // with them the prefix cached for the caret.
            if (maskedLength != text.Length)
            {
                masked = new string('•', text.Length);
                maskedLength = text.Length;
            }
            return masked;
        }
    }

    /// <summary>
    /// Works on the shown string, so a secret's caret is placed by the width of its dots and not of
    /// its real characters.
    /// </summary>
    private string BeforeCaret(string shown)
    {
        var at = Math.Min(Caret, shown.Length);
        if (!ReferenceEquals(caretPrefixOf, shown) || caretPrefixAt != at)
        {
            caretPrefix = shown[..at];
            caretPrefixOf = shown;
            caretPrefixAt = at;
        }
        return caretPrefix;
    }

    protected internal override void Update(FrameClock clock)
    {
        base.Update(clock);
        // Uses unscaled time, so the blink does not follow the game's time scale.
        caretTime += clock.UnscaledDeltaTime;
    }

    protected internal override void DrawSelf(IRenderer renderer, float alpha)
    {
        base.DrawSelf(renderer, alpha);
        var pad = 16f;
        var shown = text.Length > 0 ? DisplayText : Placeholder;
        var style = new TextStyle(FontSize, (text.Length > 0 ? TextColour : PlaceholderColour).Fade(alpha));
        // A space stands in when there is neither text nor placeholder, so the height used for
        // centring and for the caret is still that of a line.
        var measure = renderer.MeasureText(shown.Length > 0 ? shown : " ", style);
        var y = (Size.Y - measure.Y) / 2;
        // Keeps text wider than the field inside it; the clip has to be popped below, or it would
        // stay on for whatever is drawn next.
        renderer.PushClip(CanvasBounds);
        if (shown.Length > 0)
            renderer.DrawText(shown, new Vector2(pad, y), style);
        // Half a second on, half a second off: at 0.3 s the cast gives 0 and the caret shows, at
        // 0.7 s it gives 1 and it does not.
        if (IsFocused && (int)(caretTime * 2) % 2 == 0)
        {
            var before = text.Length > 0 ? BeforeCaret(DisplayText) : "";
            var x = pad + renderer.MeasureText(before, style).X;
            renderer.FillRect(new RectF(x, y + 4, 2, measure.Y - 8), TextColour.Fade(alpha));
        }
        renderer.PopClip();
    }

    /// <summary>
    /// The copy gets its own lists with the same listeners, so adding one to either field later
    /// leaves the other alone; it starts without focus.
    /// </summary>
    protected override Node CopySelf()
    {
        var copy = (InputField)base.CopySelf();
        copy.onValueChanged = [.. onValueChanged];
        copy.onEndEdit = [.. onEndEdit];
        copy.onSubmit = [.. onSubmit];
        copy.IsFocused = false;
        return copy;
    }

    /// <summary>
    /// Returns the characters the content type accepts, in order. existingLength lets a minus
    /// through only as the very first character of an empty field: typing "-5-3" there gives "-53",
    /// while a minus typed after "5" is refused.
    /// </summary>
    private string Filter(string input, int existingLength)
    {
        var sb = new StringBuilder(input.Length);
        var hasPoint = text.Contains('.');
        foreach (var c in input)
        {
            if (char.IsControl(c))
                continue;
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && existingLength + sb.Length == 0),
                ContentType.Pin => char.IsAsciiDigit(c),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !hasPoint && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                ContentType.Name => char.IsLetter(c) || c == ' ' || c == '.' || c == '\'',
                ContentType.EmailAddress => c > ' ' && c < 127,
                _ => true,
            };
            if (ok)
                sb.Append(c);
        }
        return sb.ToString();
    }
}
