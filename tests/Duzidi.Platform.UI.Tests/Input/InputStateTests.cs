/*
 * Checks how InputState turns raw device state into axes, key edges, cursor lock and touches. Each
 * test changes the virtual device and then calls Poll, since queries answer from the last poll.
 * Axis ramps depend on the time passed to Poll, so the expected numbers follow from the step
 * length, and edges such as key down last for a single poll.
 */
using System.Numerics;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Seconds per poll. The keyboard axes move by 3 per second, so one step is worth 0.3.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly VirtualInputDevice _device = new();
    private readonly InputState _input;

    public InputStateTests()
    {
        _input = new InputState(_device);
    }

    /// <summary>
    /// Polls the given number of times and returns the axis after each poll. State carries over, so
    /// a later call continues the ramp where the previous one stopped.
    /// </summary>
    private float[] Frames(int count, string axis)
    {
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            _input.Poll(Frame);
            values[i] = _input.GetAxis(axis);
        }

        return values;
    }

    [Fact]
    public void Horizontal_RampsUpFallsBackAndSnaps_WhenKeysChange()
    {
        // 0.9 + 0.3 is capped at 1, where the axis then stays.
        _device.Press(Key.D);
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, Frames(5, "Horizontal"), new FloatComparer());

        // Falls at the rate it rose: 1 - 0.3 = 0.7, then 0.4.
        _device.Release(Key.D);
        Assert.Equal(new[] { 0.7f, 0.4f }, Frames(2, "Horizontal"), new FloatComparer());

        // Reversing jumps through zero instead of gliding back across it.
        _device.Press(Key.LeftArrow);
        // The axis stood at 0.4. Gliding would give 0.1 here; starting again from zero gives -0.3.
        Assert.Equal(new[] { -0.3f, -0.6f }, Frames(2, "Horizontal"), new FloatComparer());
        Assert.Equal(-1f, _input.GetAxisRaw("Horizontal"));

        // Left is still held, so the two directions cancel out.
        _device.Press(Key.RightArrow);
        _input.Poll(Frame);
        Assert.Equal(0f, _input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void MovementAxes_BothReachOne_OnDiagonal()
    {
        _device.Press(Key.W);
        _device.Press(Key.D);
        // Four steps are enough to reach 1. The returned values are unused, because each poll
        // advances both axes.
        Frames(4, "Vertical");

        // The pair is not normalised: on a diagonal it has a length of about 1.41, so code that
        // needs a constant speed has to limit it itself.
        Assert.Equal(1f, _input.GetAxis("Horizontal"));
        Assert.Equal(1f, _input.GetAxis("Vertical"));
    }

    /// <summary>
    /// Expected values fit a dead zone of 0.19 with the rest stretched back to 0..1: (0.595 - 0.19)
    /// / 0.81 = 0.5 and (0.8 - 0.19) / 0.81 = 0.7531. In the row with both sources, 0.5 on the
    /// stick gives about 0.38, so the keyboard's 1 wins.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0.595f, 0f, 0.5f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(-0.8f, 0f, -0.7531f)]
    public void Horizontal_TakesTheFurtherSource_WithStickDeadZone(float stick, float keyboardDirection, float expected)
    {
        if (keyboardDirection > 0)
        {
            _device.Press(Key.D);
        }

        _device.SetMoveAxes(stick, 0f);
        // Enough polls for the keyboard ramp to finish, so that full values are compared.
        Frames(5, "Horizontal");

        Assert.Equal(expected, _input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void MouseAxes_ScaleMotionAndClearNextFrame()
    {
        // Motion is scaled by 0.1: 20 becomes 2 and -5 becomes -0.5.
        _device.MoveMouse(new Vector2(20f, -5f));
        _input.Poll(Frame);
        Assert.Equal(2f, _input.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, _input.GetAxis("Mouse Y"), 5);

        _input.Poll(Frame);
        Assert.Equal(0f, _input.GetAxis("Mouse X"));

        // A warp changes the position without counting as motion, so the axis stays at 0.
        _device.WarpMouse(new Vector2(700, 10));
        _input.Poll(Frame);
        Assert.Equal((0f, new Vector2(700, 10)), (_input.GetAxis("Mouse X"), _input.MousePosition));

        _device.RightStick = new Vector2(1f, 0f);
        // The stick is a speed and not a distance: 120 per second at full tilt, so half a second
        // gives 60.
        _input.Poll(0.5f);
        Assert.Equal(60f, _input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void GetAxis_Throws_ForUnknownName()
    {
        Assert.Throws<ArgumentException>(() => _input.GetAxis("Jump"));
    }

    [Fact]
    public void KeyDownAndUp_AreTrueOnlyInFrameOfChange()
    {
        _device.Press(Key.E);
        _input.Poll(Frame);
        Assert.True(_input.GetKeyDown(Key.E) && _input.GetKey(Key.E));

        // Nothing changed on the device, yet the poll has to clear the down edge while the key
        // stays held.
        _input.Poll(Frame);
        Assert.False(_input.GetKeyDown(Key.E));
        Assert.True(_input.GetKey(Key.E));

        _device.Release(Key.E);
        _input.Poll(Frame);
        Assert.True(_input.GetKeyUp(Key.E));
        Assert.False(_input.GetKey(Key.E));

        _input.Poll(Frame);
        Assert.False(_input.GetKeyUp(Key.E));
    }

    [Fact]
    public void LosingFocus_ReleasesHeldKeysAndButtons()
    {
        _device.Press(Key.LeftShift);
        _device.Press(MouseButton.Left);
        _input.Poll(Frame);

        // No key is released on the device; losing focus alone must end the presses, with proper
        // up edges.
        _device.HasFocus = false;
        _input.Poll(Frame);

        Assert.True(_input.GetKeyUp(Key.LeftShift));
        Assert.True(_input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(_input.HasFocus);
    }

    [Fact]
    public void PointerLock_IsAppliedAtNextPoll_LockedAndHidden()
    {
        _input.LockCursor(true);
        // The request does not touch the device until the next poll.
        Assert.Equal(CursorLockMode.None, _device.CursorLockState);

        _input.Poll(Frame);
        Assert.Equal(CursorLockMode.Locked, _device.CursorLockState);
        Assert.False(_device.CursorVisible);

        _input.LockCursor(false);
        _input.Poll(Frame);
        Assert.Equal(CursorLockMode.None, _device.CursorLockState);
        Assert.True(_device.CursorVisible);
    }

    [Fact]
    public void Touches_GoThroughBeganMovedStationaryEnded()
    {
        _device.TouchDown(3, new Vector2(100, 100));
        _input.Poll(Frame);
        AssertSingleTouch(3, TouchPhase.Began, new Vector2(100, 100), Vector2.Zero);

        _device.TouchMove(3, new Vector2(110, 95));
        _input.Poll(Frame);
        AssertSingleTouch(3, TouchPhase.Moved, new Vector2(110, 95), new Vector2(10, -5));

        // Without a new move the finger keeps its position, its delta drops to zero and the phase
        // becomes Stationary.
        _input.Poll(Frame);
        AssertSingleTouch(3, TouchPhase.Stationary, new Vector2(110, 95), Vector2.Zero);

        _device.TouchUp(3);
        _input.Poll(Frame);
        // A lifted finger stays listed for one poll, at its last position, so that readers can see
        // the Ended phase.
        AssertSingleTouch(3, TouchPhase.Ended, new Vector2(110, 95), Vector2.Zero);

        _input.Poll(Frame);
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void Mouse_ActsAsFingerZero_OnlyInTouchScheme()
    {
        _device.SetMousePosition(new Vector2(50, 60));
        _device.Press(MouseButton.Left);
        _input.Poll(Frame);
        Assert.Equal(0, _input.TouchCount);

        // The button is already down when the scheme is switched on, and the touch still starts
        // with Began.
        _input.TouchSchemeOnDesktop = true;
        _input.Poll(Frame);
        Assert.True(_input.MouseIsTouch);
        AssertSingleTouch(0, TouchPhase.Began, new Vector2(50, 60), Vector2.Zero);

        _device.MoveMouse(new Vector2(4, 0));
        _input.Poll(Frame);
        AssertSingleTouch(0, TouchPhase.Moved, new Vector2(54, 60), new Vector2(4, 0));

        // A real finger takes over from the mouse.
        _device.TouchDown(7, new Vector2(1, 1));
        _input.Poll(Frame);
        Assert.False(_input.MouseIsTouch);
        // The argument is an index into the current touches, not a finger id. The mouse button is
        // still held, but only the real finger is listed.
        Assert.Equal(7, _input.GetTouch(0).FingerId);
    }

    private void AssertSingleTouch(int id, TouchPhase phase, Vector2 position, Vector2 delta)
    {
        Assert.Equal(1, _input.TouchCount);
        Assert.Equal(new Touch(id, position, delta, phase), _input.GetTouch(0));
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// Repeated steps of 0.3 gather rounding errors, so exact equality would fail.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash code. With a tolerance only a constant can
        /// guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
