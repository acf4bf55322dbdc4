/*
 * Drives a PointerRouter from a virtual device and checks which handlers hear of a press, drag or
 * release, in which order, and whether the press counts as consumed by the UI. Each test fills the
 * fake graph with recorders that share one log, changes the device, and calls Frame to poll the
 * input and route it. Log entries end in the pointer id: -1 for the mouse, the finger id for a
 * touch.
 */
using System.Numerics;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI.Tests.Events;

public class PointerRouterTests
{
    private readonly VirtualInputDevice _device = new();
    private readonly InputState _input;
    private readonly FakeUiGraph _graph = new();
    private readonly PointerRouter _router = new();
    private readonly List<string> _log = new();

    public PointerRouterTests()
    {
        _input = new InputState(_device);
        // Far from the rectangles used here, so the mouse adds no Enter entries to tests that use
        // only touches.
        _device.SetMousePosition(new Vector2(5000, 5000));
    }

    /// <summary>
    /// Polling has to come first, because the router works on the state that Poll has just taken
    /// from the device.
    /// </summary>
    private void Frame()
    {
        _input.Poll(0.016f);
        _router.Process(_input, _graph);
    }

    /// <summary>
    /// Press and release need a frame each. Without the one between them, the poll would see only
    /// the final, released state.
    /// </summary>
    private void MouseClickAt(Vector2 position)
    {
        _device.SetMousePosition(position);
        _device.Press(MouseButton.Left);
        Frame();
        _device.Release(MouseButton.Left);
        Frame();
    }

    [Fact]
    public void MouseClick_OnButton_ReachesItAndIsConsumed_WhileClickOnViewIsNot()
    {
        var button = new Recorder("button", _log);
        _graph.Add("button", new UiRect(100, 100, 200, 50), handlers: button);

        _device.SetMousePosition(new Vector2(150, 120));
        _device.Press(MouseButton.Left);
        Frame();
        Assert.True(_router.ConsumedThisFrame);
        Assert.True(_router.IsPressConsumed(PointerEventData.MousePointerId));

        _device.Release(MouseButton.Left);
        Frame();
        Assert.True(_router.ConsumedThisFrame);
        Assert.Equal(new[] { "button.Enter:-1", "button.Down:-1", "button.Up:-1", "button.Click:-1" }, _log);

        // Cleared so that the last assertion sees only what the second click causes.
        _log.Clear();
        // Empty space: the button only hears that the mouse has left, and nothing is consumed.
        MouseClickAt(new Vector2(600, 600));
        Assert.False(_router.ConsumedThisFrame);
        Assert.False(_router.IsPressConsumed(PointerEventData.MousePointerId));
        Assert.Equal(new[] { "button.Exit:-1" }, _log);
    }

    [Fact]
    public void TopmostTarget_TakesTheClick_AndPlainImagesBlockWithoutHandling()
    {
        var under = new Recorder("under", _log);
        _graph.Add("under", new UiRect(0, 0, 500, 500), handlers: under);
        // Has no handlers but is a raycast target, so it takes the click away from the node
        // beneath and still consumes it.
        _graph.Add("cover", new UiRect(0, 0, 100, 100));
        // Lies on top of everything, but as it is no raycast target it must not shadow either
        // node.
        _graph.Add("decor", new UiRect(0, 0, 500, 500), raycastTarget: false);

        MouseClickAt(new Vector2(50, 50));
        Assert.True(_router.ConsumedThisFrame);
        Assert.DoesNotContain(_log, e => e.Contains("Click", StringComparison.Ordinal));

        // Outside the 100 by 100 cover but still under the decor, so the click gets through.
        MouseClickAt(new Vector2(300, 300));
        Assert.Contains("under.Click:-1", _log);
    }

    [Fact]
    public void Events_BubbleToNearestAncestorWithAHandler()
    {
        var button = new Recorder("button", _log);
        var root = _graph.Add("button", new UiRect(0, 0, 200, 100), handlers: button);
        // The label is hit first at (20, 20). Having no handlers, it leaves the events to its
        // parent, and each arrives just once.
        _graph.Add("label", new UiRect(10, 10, 50, 20), parent: root);

        MouseClickAt(new Vector2(20, 20));

        Assert.Equal(new[] { "button.Enter:-1", "button.Down:-1", "button.Up:-1", "button.Click:-1" }, _log);
    }

    [Fact]
    public void ReleaseOutside_SendsUpButNoClick()
    {
        var button = new Recorder("button", _log);
        _graph.Add("button", new UiRect(0, 0, 100, 100), handlers: button);

        _device.SetMousePosition(new Vector2(50, 50));
        _device.Press(MouseButton.Left);
        Frame();
        // Moving away while pressed starts a drag. The node that took the press stays the
        // receiver, so it gets Up and EndDrag after the pointer has left it.
        _device.SetMousePosition(new Vector2(400, 400));
        Frame();
        _device.Release(MouseButton.Left);
        Frame();

        Assert.Contains("button.Up:-1", _log);
        Assert.DoesNotContain("button.Click:-1", _log);
        Assert.Contains("button.EndDrag:-1", _log);
    }

    [Fact]
    public void TouchDrag_BeginsPastThreshold_ReportsDeltas_AndEndsOnLift()
    {
        var area = new Recorder("area", _log);
        _graph.Add("area", new UiRect(0, 0, 500, 500), handlers: area);

        _device.TouchDown(4, new Vector2(100, 100));
        Frame();
        // Only 2 px from the press, which is still under the drag threshold.
        _device.TouchMove(4, new Vector2(102, 100));
        Frame();
        Assert.DoesNotContain("area.BeginDrag:4", _log);

        // Now (10, 3) from the press, about 10.4 px, which is past the threshold.
        _device.TouchMove(4, new Vector2(110, 103));
        Frame();
        _device.TouchMove(4, new Vector2(115, 103));
        Frame();
        _device.TouchUp(4);
        Frame();

        // The finger lifts over the node it pressed, so a Click is sent even after a drag. It
        // comes between Up and EndDrag, and Exit is last because a lifted finger no longer hovers.
        Assert.Equal(
            new[]
            {
                "area.Enter:4", "area.Down:4", "area.BeginDrag:4", "area.Drag:4", "area.Drag:4",
                "area.Up:4", "area.Click:4", "area.EndDrag:4", "area.Exit:4",
            },
            _log);
        // Deltas count from the previous frame, not from the press: the first is (110, 103) -
        // (102, 100) = (8, 3).
        Assert.Equal(new[] { new Vector2(8, 3), new Vector2(5, 0) }, area.DragDeltas);
        Assert.True(_router.IsPressConsumed(4));

        // The pointer can still be queried in the frame of its lift, and is forgotten one frame
        // later.
        Frame();
        Assert.Null(_router.GetPointer(4));
        Assert.False(_router.IsPressConsumed(4));
    }

    [Fact]
    public void TwoFingers_AreRoutedIndependently()
    {
        var left = new Recorder("left", _log);
        var right = new Recorder("right", _log);
        _graph.Add("left", new UiRect(0, 0, 100, 100), handlers: left);
        _graph.Add("right", new UiRect(200, 0, 100, 100), handlers: right);

        // The fingers go down in separate frames, which fixes the order of the log entries.
        _device.TouchDown(0, new Vector2(50, 50));
        Frame();
        _device.TouchDown(1, new Vector2(250, 50));
        Frame();
        // Lifting the first finger must leave the second one pressed.
        _device.TouchUp(0);
        Frame();

        Assert.Equal(new[] { "left.Enter:0", "left.Down:0", "right.Enter:1", "right.Down:1", "left.Up:0", "left.Click:0", "left.Exit:0" }, _log);
        Assert.True(_router.GetPointer(1)!.IsPressed);
    }
}
