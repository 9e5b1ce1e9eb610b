using System.Numerics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Tests.Platform;

public class SceneTreeTests
{
    private readonly SceneTree scene = new(720, 1280);

    private Button AddButton(Node parent, string name, float x, float y, List<string> clicks)
    {
        var b = parent.Add(new Button(name, 100, 100) { Position = new Vector2(x, y) });
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void Click_GoesToTheTopMostActiveNode_AndAPanelAboveSwallowsIt()
    {
        var clicks = new List<string>();
        AddButton(scene.Root, "below", 300, 300, clicks);
        var above = AddButton(scene.Root, "above", 320, 320, clicks);
        Assert.Same(above, scene.HitTest(new Vector2(330, 330)));

        above.SetActive(false);
        Assert.Equal("below", scene.HitTest(new Vector2(330, 330))?.Name);

        var modal = scene.Root.Add(new Panel("modal", 720, 1280) { Position = new Vector2(360, 640) });
        Assert.Same(modal, scene.HitTest(new Vector2(330, 330)));
    }

    [Fact]
    public void PressAndReleaseOnTheSameButton_Clicks_AndSelectsIt()
    {
        var clicks = new List<string>();
        AddButton(scene.Root, "play", 300, 300, clicks);
        var input = new Ludo.Platform.Input.InputSnapshot { Pointer = new Vector2(300, 300), PointerPressed = true, PointerDown = true };
        scene.ProcessInput(input);
        input.Clear();
        input.PointerDown = false;
        input.PointerReleased = true;
        scene.ProcessInput(input);
        Assert.Equal(["play"], clicks);
        Assert.Equal("play", scene.Selected?.Name);
    }

    [Fact]
    public void HiddenParent_MakesTheSubtreeInert_NoUpdateNoClick()
    {
        var clicks = new List<string>();
        var screen = scene.Root.Add(new Node("screen", 720, 1280) { Position = new Vector2(360, 640) });
        var button = AddButton(screen, "inside", 100, 100, clicks);
        var text = screen.Add(new Text("fading"));
        text.FadeTo(0, 1);
        screen.SetActive(false);
        scene.Update(Tick(0.25));
        scene.Click(button);
        Assert.Empty(clicks);
        Assert.Equal(1f, text.Alpha);
        Assert.False(button.ActiveInHierarchy);
        Assert.True(button.ActiveSelf);
    }

    private static FrameClock Tick(double dt)
    {
        var c = new FrameClock();
        c.Advance(dt);
        return c;
    }

    [Fact]
    public void WorldPositionAndRotation_FollowTheParents()
    {
        var parent = scene.Root.Add(new Node("parent", 200, 200) { Position = new Vector2(400, 400), Rotation = 90 });
        var child = parent.Add(new Node("child", 10, 10) { Position = new Vector2(150, 100) });
        // The child sits 50 right of the parent's centre; turned a quarter counter-clockwise that is 50 up.
        Assert.Equal(400, child.WorldPosition.X, 3);
        Assert.Equal(350, child.WorldPosition.Y, 3);
        Assert.Equal(90, child.WorldRotation);

        child.WorldPosition = new Vector2(400, 450);
        Assert.Equal(50, child.Position.X, 3);
        Assert.Equal(100, child.Position.Y, 3);
        child.WorldRotation = 0;
        Assert.Equal(-90, child.Rotation);
    }

    [Fact]
    public void Clone_CopiesTheSubtreeAndItsActions_IndependentOfTheTemplate()
    {
        var clicks = new List<string>();
        var template = scene.Root.Add(new Panel("row", 300, 80));
        AddButton(template, "join", 50, 40, clicks);
        template.Add(new Text("label", "Table"));
        var list = scene.Root.Add(new ScrollList("list", 400, 600));

        var copy = template.Clone(list.Content);
        copy.Find<Text>("label")!.Content = "Copy";
        scene.Click(copy.Find("join")!);

        Assert.Equal("Table", template.Find<Text>("label")!.Content);
        Assert.Same(list.Content, copy.Parent);
        Assert.Equal(["join"], clicks);

        var listCopy = list.Clone(scene.Root);
        Assert.Same(listCopy.Find("Content"), ((ScrollList)listCopy).Content);
    }

    [Fact]
    public void Destroy_RemovesTheSubtree_AndFindStopsSeeingIt()
    {
        var panel = scene.Root.Add(new Panel("gone"));
        panel.Add(new Text("child"));
        panel.Destroy();
        Assert.Null(scene.Find("gone"));
        Assert.Null(scene.Find("child"));
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void ScrollList_StacksActiveItems_AndClampsScrolling()
    {
        var list = scene.Root.Add(new ScrollList("list", 400, 300) { Position = new Vector2(360, 640), Spacing = 10, Padding = 0 });
        for (var i = 0; i < 5; i++)
            list.Content.Add(new Panel($"item{i}", 380, 100));
        list.Content.Children[1].SetActive(false);
        list.Layout();
        Assert.Equal(4 * 100 + 3 * 10, list.ContentHeight);
        Assert.Equal(110, list.Content.Children[2].Position.Y);
        list.ScrollBy(10_000);
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
        list.ScrollBy(-10_000);
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void ClickActionThatThrows_IsReported_AndTheSceneGoesOn()
    {
        Exception? reported = null;
        scene.OnError = e => reported = e;
        var b = scene.Root.Add(new Button("bad", 10, 10));
        b.AddListener(() => throw new InvalidOperationException("bad handler"));
        scene.Click(b);
        Assert.IsType<InvalidOperationException>(reported);
        Assert.Same(b, scene.Selected);
    }

#if DEBUG
    [Fact]
    public void ChangingTheSceneOffTheMainThread_FailsLoudly()
    {
        var text = scene.Root.Add(new Text("status"));
        Exception? error = null;
        // A thread of its own: a pool thread could be the very one that built the scene.
        var other = new Thread(() => error = Record.Exception(() => text.Content = "from a socket thread"));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal("", text.Content);
    }
#endif

    [Fact]
    public void FadeTween_LoopsBackAndForth()
    {
        var node = scene.Root.Add(new Node("pulse"));
        node.FadeTo(0, 1, loop: true);
        for (var i = 0; i < 2; i++)
            scene.Update(Tick(0.25));
        Assert.Equal(0.5f, node.Alpha, 3);
        for (var i = 0; i < 3; i++)
            scene.Update(Tick(0.25));
        Assert.Equal(0.25f, node.Alpha, 3);
        Assert.NotNull(node.Fade);
    }

    [Fact]
    public void HeadlessHost_ClicksByName_AndTypesIntoTheFocusedField()
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), new FakeTimeProvider(), NullLoggerProvider.Instance);
        var host = new HeadlessHost(context);
        var field = context.Scene.Root.Add(new InputField("phone") { ContentType = ContentType.IntegerNumber, CharacterLimit = 10 });
        Assert.True(host.Click("phone"));
        host.Type("98a76-54321099");
        host.Step();
        Assert.Equal("9876543210", field.Text);
        Assert.False(host.Click("missing"));
    }
}
