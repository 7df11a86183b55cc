/*
 * Exercises the widget system end to end: layout, pointer routing, and the button, slider,
 * drop-down and text field. Each test builds a canvas and widgets through WidgetScene, steps a
 * TestHost so they are laid out, queues pointer events, and steps again so the events are
 * delivered. Assertions therefore follow a step, except for typed characters and directly set
 * properties, which take effect at once. Positions are window pixels, and apart from the layout
 * test one authored pixel equals one window pixel.
 */
using System.Numerics;
using Qor.Engine.Hosting;
using Qor.Engine.Input;
using Qor.Engine.UI;
using static Qor.Engine.Tests.UI.WidgetScene;

namespace Qor.Engine.Tests.UI;

public class UISystemTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void AnchorsAndOffsetsPlaceWidgetsInWindowPixelsScaledByTheCanvas()
    {
        using var host = new TestHost();
        host.Runtime.Render.Display.Report(1920, 1080, false, true);
        var canvas = Canvas(referenceHeight: 720);
        // Both anchors sit at the centre (960, 540), so the offsets alone give the size: 960 - 100
        // × 1.5 = 810 and 540 - 20 × 1.5 = 510, with 200 × 40 authored pixels growing to 300 × 60.
        var box = Add<Panel>(canvas, Centre, Centre, new Vector2(-100, -20), new Vector2(100, 20));
        // Anchors are fractions of the parent's rectangle, not the window's: half of the box's 300
        // pixels is 150.
        var child = Add<Panel>(box, Vector2.Zero, new Vector2(0.5f, 1));
        // Y grows downwards, so anchor 1 is the bottom edge and the offset of -50 lifts the bar's
        // top by 75 pixels, to 1080 - 75 = 1005.
        var bottomBar = Add<Panel>(canvas, new Vector2(0, 1), Vector2.One, new Vector2(0, -50), Vector2.Zero);
        host.Step();

        // 1080 / 720 = 1.5 window pixels per authored pixel.
        Assert.Equal(new PixelRect(810, 510, 300, 60), box.Rect);
        Assert.Equal(new PixelRect(810, 510, 150, 60), child.Rect);
        Assert.Equal(new PixelRect(0, 1005, 1920, 75), bottomBar.Rect);
        // The list holds a parent before its child and leaves the canvas itself out.
        Assert.Equal([box, child, bottomBar], host.Runtime.UI.Widgets.Cast<Widget>());
    }

    [Fact]
    public void APointerGoesToTheTopmostWidgetUnderItAndStaysWithItUntilLifted()
    {
        using var host = new TestHost();
        var canvas = Canvas();
        var below = Add<PointerArea>(canvas, Vector2.Zero, Vector2.One, name: "below");
        // Added after its sibling, so it lies on top where they overlap, which is x from 0 to 640.
        var above = Add<PointerArea>(canvas, Vector2.Zero, new Vector2(0.5f, 1), name: "above");
        var belowLog = below.AddComponent<PointerLog>();
        var aboveLog = above.AddComponent<PointerLog>();
        host.Step();

        host.Runtime.Pointer(PointerKind.Down, 100, 100);
        // At x = 900 the pointer is over the lower widget alone, yet the press at 100 has already
        // bound it to the upper one.
        host.Runtime.Pointer(PointerKind.Drag, 900, 100, 800, 0);
        host.Runtime.Pointer(PointerKind.Up, 900, 100);
        host.Step();

        // The drag left the widget: it still gets the drag and the up, but no click.
        Assert.Equal([PointerKind.Down, PointerKind.Drag, PointerKind.Up], aboveLog.Events.Select(e => e.Kind));
        Assert.Empty(belowLog.Events);

        // The earlier release ended that binding, so a new press is routed by position again.
        host.Runtime.Pointer(PointerKind.Down, 900, 100);
        // A small movement between press and release, here 5 by 2 pixels, still counts as a click
        // because the release lands on the pressed widget.
        host.Runtime.Pointer(PointerKind.Up, 905, 102);
        host.Step();
        Assert.Equal([PointerKind.Down, PointerKind.Up, PointerKind.Click], belowLog.Events.Select(e => e.Kind));
    }

    [Fact]
    public void AButtonClickRaisesItsEventAndReachesEveryHandlerEvenAfterOneFails()
    {
        using var host = new TestHost();
        var button = Add<Button>(Canvas(), Centre, Centre, new Vector2(-50, -20), new Vector2(50, 20));
        // Added before the log, so its exception comes first and would keep the press from the log
        // if it stopped the delivery.
        button.AddComponent<FailingHandler>();
        var log = button.AddComponent<PointerLog>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        host.Step();

        host.Runtime.Pointer(PointerKind.Down, 640, 360);
        host.Runtime.Pointer(PointerKind.Up, 640, 360);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal([PointerKind.Down, PointerKind.Up, PointerKind.Click], log.Events.Select(e => e.Kind));

        // The count must stay at 1: a button that is not interactable raises no Clicked for the
        // same press and release.
        button.Interactable = false;
        host.Runtime.Pointer(PointerKind.Down, 640, 360);
        host.Runtime.Pointer(PointerKind.Up, 640, 360);
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InactiveWidgetsAndLabelsDoNotTakePointers()
    {
        using var host = new TestHost();
        var canvas = Canvas();
        var area = Add<PointerArea>(canvas, Vector2.Zero, Vector2.One);
        var log = area.AddComponent<PointerLog>();
        // The label and the button below both cover the area and come later, so either would
        // receive the press if it took pointers.
        Add<Label>(canvas, Vector2.Zero, Vector2.One).Text = "over everything";
        var hidden = Add<Button>(canvas, Vector2.Zero, Vector2.One);
        hidden.SceneObject.SetActive(false);
        host.Step();

        host.Runtime.Pointer(PointerKind.Down, 10, 10);
        host.Step();
        Assert.Single(log.Events);
        Assert.DoesNotContain(hidden, host.Runtime.UI.Widgets);
    }

    [Fact]
    public void ASliderFollowsThePointerWithinItsRangeAndRoundsWholeNumbers()
    {
        using var host = new TestHost();
        var slider = Add<Slider>(Canvas(), Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 40));
        slider.Min = 0;
        slider.Max = 100;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        host.Step();

        // 320.5 of 1280 pixels is about 25.04 percent of the range, which whole numbers turn into
        // 25.
        host.Runtime.Pointer(PointerKind.Down, 320.5f, 20);
        // Far beyond the right edge, the value is held at Max instead of growing with the
        // position.
        host.Runtime.Pointer(PointerKind.Drag, 5000, 20, 4679.5f, 0);
        // The release leaves the value at 100, so ValueChanged is not raised a third time.
        host.Runtime.Pointer(PointerKind.Up, 5000, 20);
        host.Step();
        Assert.Equal([25f, 100f], seen);
        // NaN would defeat ordinary range comparisons; the slider ends up at 0, its Min here.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void ADropDownOpensOnAClickAndTheNextPressPicksARowOrCloses()
    {
        using var host = new TestHost();
        var dropDown = Add<DropDown>(Canvas(), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        dropDown.Options = ["Tiny", "Small", "Medium"];
        int? picked = null;
        dropDown.SelectionChanged += i => picked = i;
        host.Step();

        // Steps after each click, so the list opened by one click is in place before the next
        // press is routed.
        void Click(float x, float y)
        {
            host.Runtime.Pointer(PointerKind.Down, x, y);
            host.Runtime.Pointer(PointerKind.Up, x, y);
            host.Step();
        }

        Click(100, 20);
        Assert.True(dropDown.IsOpen);
        Assert.Same(dropDown, host.Runtime.UI.OpenDropDown);
        // Rows are as high as the closed field and start below it: row 2 spans y from 120 to 160,
        // and this press lands at 130.
        Click(100, 40 + 40 * 2 + 10);   // the third row
        Assert.Equal(2, picked);
        Assert.Equal("Medium", dropDown.SelectedText);
        Assert.False(dropDown.IsOpen);

        Click(100, 20);
        Click(900, 600);                 // elsewhere: closes, keeps the choice
        Assert.False(dropDown.IsOpen);
        Assert.Equal(2, dropDown.Selected);
    }

    [Fact]
    public void ATextFieldTakesTypingWhileFocusedWithinItsLength()
    {
        using var host = new TestHost();
        var field = Add<TextField>(Canvas(), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
        field.MaxLength = 4;
        host.Step();
        // Nothing has focus yet, so the character is dropped.
        host.Runtime.UI.Type('x');
        Assert.Equal("", field.Text);

        // The press alone gives focus; no release is needed.
        host.Runtime.Pointer(PointerKind.Down, 10, 10);
        host.Step();
        Assert.True(field.Focused);
        // The length limit of 4 drops the last two characters instead of replacing earlier ones.
        foreach (char c in "seed42") host.Runtime.UI.Type(c);
        Assert.Equal("seed", field.Text);
        host.Runtime.UI.Type('\b');
        // Backspace has removed the last letter, while the tab must add nothing to the text.
        host.Runtime.UI.Type('\t');
        Assert.Equal("see", field.Text);
        host.Runtime.UI.Type('\r');
        Assert.False(field.Focused);
    }
}
