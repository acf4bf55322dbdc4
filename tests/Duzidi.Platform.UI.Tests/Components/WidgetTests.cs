/*
 * Exercises the UI widgets end to end: each test adds them to a UiFixture canvas, moves a virtual
 * mouse or fingers, and checks both widget state and the events raised. Screen positions are in
 * pixels on a 1920 by 1080 screen with y growing upwards, so expected hits follow from each
 * widget's anchor, position and size. Mouse helpers run engine frames themselves, while tests that
 * use touches call Frame after changing the device.
 */
using System.Numerics;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI.Tests.Components;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Used as the anchor together with the default centre pivot, so a widget at position zero has
    /// its middle at (960, 540).
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no engine, canvas or widget
    /// carries over between tests.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ButtonOverTheView_TakesTheClick_AndTheClickIsConsumed()
    {
        var button = _ui.Add<Button>("Hide", Centre, Vector2.Zero, new Vector2(200, 100));
        var sceneEventRuns = 0;
        var clicks = 0;
        button.onClick.AddListener(() => sceneEventRuns++);
        button.Clicked += () => clicks++;

        // The 200 by 100 button spans x 860 to 1060 and y 490 to 590, and this point is its
        // middle.
        _ui.MouseDown(new Vector2(960, 540));
        Assert.True(_ui.Ui.ConsumedThisFrame);
        Assert.True(button.IsPressed);
        _ui.MouseUp();
        Assert.True(_ui.Ui.ConsumedThisFrame);
        // The scene event and the C# event must each fire once per click.
        Assert.Equal((1, 1), (sceneEventRuns, clicks));

        // Beside the button lies the 3D view: the game gets that click.
        _ui.Click(new Vector2(100, 100));
        Assert.False(_ui.Ui.ConsumedThisFrame);
        Assert.False(_ui.Ui.IsPressConsumed(PointerEventData.MousePointerId));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_IgnoresClicks_WhenNotInteractableOrCoveredOrDisabled()
    {
        var button = _ui.Add<Button>("Use", Centre, Vector2.Zero, new Vector2(200, 100));
        var clicks = 0;
        button.Clicked += () => clicks++;

        button.interactable = false;
        _ui.Click(new Vector2(960, 540));
        // A button that is not interactable still blocks the pointer: the click is swallowed
        // rather than passed on to the game.
        Assert.True(_ui.Ui.ConsumedThisFrame);
        Assert.Equal(new Vector4(0.78f, 0.78f, 0.78f, 0.5f), button.CurrentTint);

        button.interactable = true;
        // Added after the button, so it lies on top, covering x 935 to 985 and y 515 to 565. It is
        // a sibling and not a child, so a click on it does not bubble to the button.
        var cover = _ui.Add<Image>("Cover", Centre, Vector2.Zero, new Vector2(50, 50));
        _ui.Click(new Vector2(960, 540));
        Assert.Equal(0, clicks);

        // A disabled image no longer blocks, and the same point reaches the button again.
        cover.Enabled = false;
        _ui.Click(new Vector2(960, 540));
        Assert.Equal(1, clicks);

        // Unlike interactable = false, disabling takes the button out of hit testing, so the click
        // is left unconsumed.
        button.Enabled = false;
        _ui.Click(new Vector2(960, 540));
        Assert.False(_ui.Ui.ConsumedThisFrame);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ThrowingHandler_IsReported_AndRoutingCarriesOn()
    {
        var button = _ui.Add<Button>("Use", Centre, Vector2.Zero, new Vector2(200, 100));
        // Sits on the same object as the button, so both receive the same pointer up. The click
        // that follows must still arrive although this handler throws.
        button.SceneObject.AddComponent<ThrowsOnUp>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        _ui.Click(new Vector2(960, 540));

        // The engine counts the exception instead of letting it escape from Frame, which would
        // have ended the test at the click above.
        Assert.Equal(1, _ui.Engine.ExceptionCount);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void HigherSortOrderCanvas_TakesTheClick_ThoughCreatedFirst()
    {
        var top = _ui.Canvas;
        top.sortOrder = 5;
        var lower = _ui.Scene.CreateObject("Lower").AddComponent<Canvas>();
        var topButton = _ui.Add<Button>("Top", Centre, Vector2.Zero, new Vector2(200, 100), top.Transform);
        var lowerButton = _ui.Add<Button>("Low", Centre, Vector2.Zero, new Vector2(200, 100), lower.Transform);
        // Switching the canvas off and on again after the other one exists checks that sortOrder
        // still decides the order after a re-enable.
        top.Enabled = false;
        top.Enabled = true;
        var hits = new List<string>();
        topButton.Clicked += () => hits.Add("top");
        lowerButton.Clicked += () => hits.Add("lower");

        _ui.Click(new Vector2(960, 540));

        Assert.Equal(new[] { "top" }, hits);
        // Later entries in the draw list lie on top, so drawing order and click order must agree.
        Assert.True(_ui.Ui.DrawList.ToList().IndexOf(topButton) > _ui.Ui.DrawList.ToList().IndexOf(lowerButton));
    }

    [Fact]
    public void DraggingSlider_ChangesValueAndFiresEvent_RoundingWholeNumbers()
    {
        // Track 1000 px wide from x = 460 to 1460.
        var slider = _ui.Add<Slider>("Volume", Centre, Vector2.Zero, new Vector2(1000, 40));
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        var sceneEventRuns = 0;
        slider.ValueChanged += seen.Add;
        slider.onValueChanged.AddListener(() => sceneEventRuns++);

        // The value is the position along the track times the range: (560 - 460) / 1000 * 10 = 1.
        _ui.MouseDown(new Vector2(560, 540));
        // 2.82 rounds to 3 and raises an event. The next move gives 2.84, which also rounds to 3,
        // so it raises none.
        _ui.MouseTo(new Vector2(742, 560));
        _ui.MouseTo(new Vector2(744, 560));
        // Far beyond the right end, so the value is clamped to 10. The drag goes on although the
        // pointer has left the track.
        _ui.MouseTo(new Vector2(5000, 560));
        _ui.MouseUp();

        Assert.Equal(new[] { 1f, 3f, 10f }, seen);
        Assert.Equal(3, sceneEventRuns);
        Assert.Equal(10f, slider.value);
        Assert.Equal(1f, slider.normalizedValue);

        // Clamped to minValue like any other value, but neither list of listeners hears of it, so
        // the count of seen values stays at 3.
        slider.SetValueWithoutNotify(-4);
        Assert.Equal(0f, slider.value);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Dropdown_OpensOnClick_SelectsAnItem_AndClosesOnClickOutside()
    {
        var dropdown = _ui.Add<Dropdown>("Quality", Centre, Vector2.Zero, new Vector2(300, 50));
        dropdown.options.AddRange(new[] { "Low", "Medium", "High" });
        var caption = _ui.Add<Label>("Caption", Centre, Vector2.Zero, new Vector2(300, 50), dropdown.Transform);
        // Choosing an item must copy its text into this label, which is checked below.
        dropdown.captionText = caption;
        var chosen = new List<int>();
        dropdown.ValueChanged += chosen.Add;

        _ui.Click(new Vector2(960, 540));
        Assert.True(dropdown.IsExpanded);

        // Items hang below the 50-px box (515..565): "High" is the third, 390..440.
        Assert.Equal(new UiRect(810, 365, 300, 50), dropdown.GetItemRect(2));
        // Each item is 50 px high, with lower edges at 465, 415 and 365. The third covers y 365 to
        // 415, so 400 selects index 2.
        _ui.Click(new Vector2(960, 400));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("High", caption.text);

        // An open list takes any click; a click away from it closes it without choosing.
        _ui.Click(new Vector2(960, 540));
        // Outside both the box and the list, yet still consumed, so that closing a list does not
        // also act on the game behind it.
        _ui.Click(new Vector2(50, 1000));
        Assert.True(_ui.Ui.ConsumedThisFrame);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void Toggle_FlipsOnEachClick_AndNotifiesOnlyOnChange()
    {
        var toggle = _ui.Add<Toggle>("Effects", Centre, Vector2.Zero, new Vector2(60, 60));
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;

        // The first click yields false, so a new toggle starts switched on.
        _ui.Click(new Vector2(960, 540));
        _ui.Click(new Vector2(960, 540));
        // The second click has already set it to true, so this assignment changes nothing and must
        // not raise a third event.
        toggle.isOn = true;

        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Joystick_GivesAxesInRange_ClampsHandle_AndRecentresOnRelease()
    {
        // 300-px box centred at (200, 200): travel 150 px.
        var stick = _ui.Add<Joystick>("Pad", Vector2.Zero, new Vector2(200, 200), new Vector2(300, 300));

        // A press in the middle grabs the stick without deflecting it.
        _ui.MouseDown(new Vector2(200, 200));
        Assert.True(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);

        // 75 px right of the centre, half of the 150 px travel, gives 0.5.
        _ui.MouseTo(new Vector2(275, 200));
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);

        // The offset (600, 600) is about 849 px long. It is cut to 150 px with its direction kept,
        // so each axis gives the square root of one half, about 0.7071, and not 1.
        _ui.MouseTo(new Vector2(800, 800));
        Assert.Equal(1f, stick.Direction.Length(), 4);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 4);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Vertical, 4);
        Assert.Equal(150f, stick.HandleOffset.Length(), 3);

        // Straight down by 1200 px, clamped to a full -1.
        _ui.MouseTo(new Vector2(200, -1000));
        Assert.Equal(-1f, stick.Vertical, 4);

        _ui.MouseUp();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.HandleOffset);
    }

    [Fact]
    public void MouseDragOnLookArea_YieldsLookDelta_InTouchScheme()
    {
        // Makes the mouse act as finger 0, which is why the pointer ids below are 0 and not the
        // mouse's own id.
        _ui.Input.TouchSchemeOnDesktop = true;
        // Anchor and pivot are both the top-right corner, so the area covers x 1020 to 1920 over
        // the full height.
        var area = _ui.Add<TouchLookArea>("Look", Vector2.One, Vector2.Zero, new Vector2(900, 1080), pivot: Vector2.One);
        var downs = new List<int>();
        area.PointerDown += e => downs.Add(e.PointerId);

        _ui.MouseDown(new Vector2(1500, 500));
        Assert.True(area.Pressed);
        Assert.Equal(Vector2.Zero, area.Delta);

        // Delta is the motion since the previous frame: 1512 - 1500 = 12 and 495 - 500 = -5.
        _ui.MouseTo(new Vector2(1512, 495));
        Assert.Equal(new Vector2(12, -5), area.Delta);
        Assert.Equal(0, area.PointerId);

        // A resting finger gives no delta.
        _ui.Frame();
        Assert.Equal(Vector2.Zero, area.Delta);

        _ui.MouseUp();
        Assert.False(area.Pressed);
        Assert.Equal(new[] { 0 }, downs);
    }

    [Fact]
    public void TwoFingers_DriveJoystickAndLookAreaTogether()
    {
        var stick = _ui.Add<Joystick>("Pad", Vector2.Zero, new Vector2(200, 200), new Vector2(300, 300));
        var area = _ui.Add<TouchLookArea>("Look", Vector2.One, Vector2.Zero, new Vector2(900, 1080), pivot: Vector2.One);

        // The pad spans 50 to 350 on both axes and the look area starts at x = 1020, so each
        // finger lands on its own widget.
        _ui.Device.TouchDown(0, new Vector2(200, 200));
        _ui.Device.TouchDown(1, new Vector2(1500, 500));
        _ui.Frame();
        // 150 px up is the full travel, so Vertical reaches 1, while the other finger's move of
        // (-10, 30) must show up only in the look area.
        _ui.Device.TouchMove(0, new Vector2(200, 350));
        _ui.Device.TouchMove(1, new Vector2(1490, 530));
        _ui.Frame();

        Assert.Equal(1f, stick.Vertical, 4);
        Assert.Equal(new Vector2(-10, 30), area.Delta);
        Assert.Equal(1, area.PointerId);
    }

    /// <summary>
    /// Throws on pointer up, to stand beside a working handler on the same object.
    /// </summary>
    private sealed class ThrowsOnUp : Duzidi.Platform.Core.Component, IPointerUpHandler
    {
        public void OnPointerUp(PointerEventData eventData) => throw new InvalidOperationException("broken handler");
    }
}
