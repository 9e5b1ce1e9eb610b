/*
 * Drives a headless scene with scripted pointer and wheel input and checks who receives it: a
 * scrolling list, a drag area or a button on either. Listeners write to the shared events list, so
 * a test can assert the order of callbacks and their absence. Pointer and Wheel are followed by a
 * Step to take effect, while Drag needs none from the test.
 */
using System.Numerics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Platform;

/// <summary>Presses that travel become drags of the node that takes them; presses that do not stay clicks.</summary>
public sealed class DragTests
{
    private readonly HeadlessHost host = new(new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), new FakeTimeProvider(), NullLoggerProvider.Instance));
    private readonly List<string> events = [];

    private Node Root => host.Scene.Root;

    /// <summary>
    /// Ten buttons of height 100 without gaps make 1000 of content in a view of 300, so the offset
    /// runs from 0 to 700. The view spans y 490 to 790, which puts item1 at 590 to 690, under the
    /// press at 650.
    /// </summary>
    private ScrollList ListOfButtons()
    {
        var list = Root.Add(new ScrollList("list", 400, 300) { Position = new Vector2(360, 640), Spacing = 0, Padding = 0 });
        for (var i = 0; i < 10; i++)
        {
            var name = "item" + i;
            list.Content.Add(new Button(name, 400, 100)).AddListener(() => events.Add(name));
        }
        list.Layout();
        return list;
    }

    /// <summary>
    /// The button's local (200, 200) is the middle of the area, scene point (360, 640), so presses
    /// there land on the button and reach the area only through it.
    /// </summary>
    private DragArea Area()
    {
        var area = Root.Add(new DragArea("area", 400, 400) { Position = new Vector2(360, 640) });
        area.Add(new Button("inside", 100, 100) { Position = new Vector2(200, 200) }).AddListener(() => events.Add("inside"));
        area.AddDragListener((phase, delta) => events.Add($"{phase} {delta.X:0},{delta.Y:0}"));
        area.AddWheelListener(scroll => events.Add($"wheel {scroll:0}"));
        return area;
    }

    /// <summary>
    /// Upward travel scrolls forward one for one. 12 stays within the threshold, 400 downward is
    /// held at the top, and 5000 upward stops at 700.
    /// </summary>
    [Theory]
    [InlineData(-150, 150)]
    [InlineData(-12, 0)]
    [InlineData(400, 0)]
    [InlineData(-5000, 700)]
    public void DragOnAButtonInAList_ScrollsWithThePointerWithinBounds_AndNeverClicks(float dy, float offset)
    {
        var list = ListOfButtons();
        host.Drag(new Vector2(360, 650), new Vector2(360, 650 + dy));
        Assert.Equal(offset, list.ScrollOffset, 3);
        // A travel within the threshold is still a tap on the button it started on.
        Assert.Equal(Math.Abs(dy) <= SceneTree.DragThreshold ? ["item1"] : [], events);
    }

    [Fact]
    public void DragOnADragArea_ReportsTheWholeTravel_ThroughAButtonOnIt_WithoutClicking()
    {
        Area();
        // A travel of (40, -30) in two steps is two moves of (20, -15). The first is reported in
        // full with Began, so nothing is lost to the threshold.
        host.Drag(new Vector2(360, 640), new Vector2(400, 610), steps: 2);
        Assert.Equal(["Began 20,-15", "Moved 20,-15", "Ended 0,0"], events);
    }

    [Fact]
    public void AShortPressOnADragArea_ClicksTheButtonOnIt_AndDrags_Nothing()
    {
        Area();
        host.Drag(new Vector2(360, 640), new Vector2(366, 636));
        Assert.Equal(["inside"], events);
    }

    [Fact]
    public void AModalOverADragArea_StopsItsDragsAndWheel()
    {
        Area();
        // The panel is added last and covers the whole 720 × 1280 canvas, so it lies above the
        // area.
        Root.Add(new Panel("modal", 720, 1280) { Position = new Vector2(360, 640) });
        host.Drag(new Vector2(360, 640), new Vector2(460, 640));
        host.Wheel(new Vector2(360, 640), 80);
        host.Step();
        Assert.Empty(events);
    }

    [Fact]
    public void TheWheel_GoesToTheDragAreaUnderThePointer_AndScrollsAList()
    {
        Area();
        host.Wheel(new Vector2(360, 640), 80);
        host.Step();
        Assert.Equal(["wheel 80"], events);

        // The list is added later over the same spot and takes the wheel from the area; a scroll
        // of -120 raises its offset by 120.
        var list = ListOfButtons();
        host.Wheel(new Vector2(360, 640), -120);
        host.Step();
        Assert.Equal(120, list.ScrollOffset);
    }

    [Fact]
    public void ADragAreaHiddenMidDrag_GetsNoMoreSteps()
    {
        var area = Area();
        host.Pointer(new Vector2(360, 640), true);
        host.Step();
        host.Pointer(new Vector2(400, 640), true);
        host.Step();
        // Across the next move and the release, the hidden area may hear just one Ended with no
        // travel.
        area.SetActive(false);
        host.Pointer(new Vector2(450, 640), true);
        host.Step();
        host.Pointer(new Vector2(450, 640), false);
        host.Step();
        Assert.Equal(["Began 40,0", "Ended 0,0"], events);
    }
}
