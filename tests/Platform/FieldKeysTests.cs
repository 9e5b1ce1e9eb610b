/*
 * Checks what the editing keys do to a focused field, driving a headless host through clicks,
 * typed text and key presses. The listeners attached by Field write to the shared events list, so
 * tests can compare the order of callbacks as well as the field left in focus. Input is handled by
 * Step, so each test steps before it asserts.
 */
using Ludo.Platform.Hosting;
using Ludo.Platform.Input;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Platform;

/// <summary>Enter, Escape and Tab in a focused field, as a player at a keyboard expects them.</summary>
public class FieldKeysTests
{
    private readonly HeadlessHost host = new(new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), new FakeTimeProvider(), NullLoggerProvider.Instance));
    private readonly List<string> events = [];

    /// <summary>
    /// Fields are added in the order of the calls, and that tree order is what Tab follows.
    /// </summary>
    private InputField Field(string name, float y, bool interactable = true, Node? parent = null)
    {
        var field = (parent ?? host.Context.Scene.Root).Add(new InputField(name, 300, 60) { Interactable = interactable });
        field.Position = new System.Numerics.Vector2(200, y);
        field.AddEndEditListener(t => events.Add($"{name} end {t}"));
        field.AddSubmitListener(t => events.Add($"{name} submit {t}"));
        return field;
    }

    [Theory]
    [InlineData(Key.Enter, "a end 12|a submit 12")]
    [InlineData(Key.Escape, "a end 12")]
    public void EnterSubmitsAfterTheEditEnds_EscapeOnlyEndsIt(Key key, string expected)
    {
        Field("a", 100);
        host.Click("a");
        host.Type("12");
        host.Press(key);
        host.Step();
        Assert.Equal(expected.Split('|'), events);
        Assert.Null(host.Context.Scene.Focused);
    }

    [Fact]
    public void Tab_MovesToTheNextFieldThatTakesTyping_InTreeOrder_AndWraps()
    {
        var a = Field("a", 100);
        var hidden = host.Context.Scene.Root.Add(new Node("hidden"));
        // This field is itself active and interactable; only its hidden parent keeps Tab from
        // stopping here.
        Field("b", 200, parent: hidden);
        hidden.SetActive(false);
        Field("c", 300, interactable: false);
        var d = Field("d", 400);
        host.Click("a");
        host.Step();

        host.Press(Key.Tab);
        host.Step();
        Assert.Same(d, host.Context.Scene.Focused);
        // d is the last field, so the search wraps round to a.
        host.Press(Key.Tab);
        host.Step();
        Assert.Same(a, host.Context.Scene.Focused);
        // Each Tab ends the edit it leaves, with empty text because nothing was typed, and submits
        // nothing.
        Assert.Equal(new[] { "a end ", "d end " }, events);
    }
}
