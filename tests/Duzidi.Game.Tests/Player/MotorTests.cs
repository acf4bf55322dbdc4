/*
 * Drives the player's motor with simulated input and checks movement, stun, gravity, hiding,
 * forced looking, the torch and the choice of control scheme. Tests set axes or mouse movement on
 * the fixture, step frames and compare positions or motor fields with values worked out from the
 * speed and the frame time of one sixtieth of a second. Input axes stay set until changed, so a
 * test that stops walking has to zero them. Hiding needs a frame between placing the spot and
 * calling HidePlayer, because the motor looks for spots as frames run.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Player;

public sealed class MotorTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs one frame itself and returns the ground covered in it. Y is left out so that gravity
    /// does not count as walking.
    /// </summary>
    private float StepDistance()
    {
        var before = _f.Body.Transform.Position;
        _f.Frames(1);
        var d = _f.Body.Transform.Position - before;
        return new Vector2(d.X, d.Z).Length();
    }

    [Fact]
    public void Walking_DiagonalInputHasLengthOne_AndMovesAtWalkingSpeed()
    {
        // Raw input (1, 1) has length 1.414. It must be scaled to 1, about 0.707 per axis, so a
        // diagonal step is 4 / 60 = 0.067, the same as a straight one.
        _f.Input.SetMoveAxes(1f, 1f);
        _f.Frames(10);

        Assert.Equal(1f, _f.Motor.movement.Length(), 3);
        Assert.Equal(4f / 60f, StepDistance(), 3);
        Assert.True(_f.Rig.GetBool("Move"));
    }

    [Fact]
    public void Stun_WalksAtOneSixteenth_AndASecondStunEndsWithTheFirstTimer()
    {
        _f.Input.SetMoveAxes(0f, 1f);
        _f.Frames(5);
        _f.Motor.StunPlayer(2f);
        _f.Frames(1);

        // The stun divides the speed by 16: 4 / 16 / 60 is about 0.0042 per frame, which is why
        // four decimals are compared here.
        Assert.Equal(4f / 16f / 60f, StepDistance(), 4);
        Assert.True(_f.Rig.GetBool("Stunned"));

        // The second stun begins about 1.03 s after the first and would last until about 3.03 s.
        // The checks come at about 2.08 s, when the first timer has already restored the speed
        // factor to 1.
        _f.Seconds(1f);
        _f.Motor.StunPlayer(2f);
        _f.Seconds(1.05f);

        Assert.Equal(1f, _f.Motor.stunSpeed);
        Assert.False(_f.Rig.GetBool("Stunned"));
        Assert.Equal(4f / 60f, StepDistance(), 3);
    }

    [Fact]
    public void Gravity_OnGroundSettlesAtMinusTwoMinusOneStep_AndFallsFreelyOffALedge()
    {
        _f.Frames(30);
        // On the ground the fall speed is set back to -2 and then gains one step of gravity: -2 -
        // 9.81 / 60 is about -2.16. It does not build up over the 30 frames.
        Assert.Equal(-2f - (9.81f * GameFixture.Dt), _f.Motor.verticalVelocity.Y, 3);
        var y = _f.Body.Transform.Position.Y;
        Assert.InRange(y, -0.05f, 0.1f);

        _f.Motor.TeleportTo(new Vector3(100f, 20f, 100f));
        _f.Frames(1);
        // Taken one frame after the jump into the air, so the ground reset plays no part in the
        // difference. Half a second then adds 9.81 * 0.5 = 4.905 downwards.
        var v0 = _f.Motor.verticalVelocity.Y;
        _f.Seconds(0.5f);
        Assert.Equal(v0 - (9.81f * 0.5f), _f.Motor.verticalVelocity.Y, 2);
        Assert.True(_f.Body.Transform.Position.Y < 19f);
    }

    [Fact]
    public void TeleportTo_MovesThePlayerDespiteTheController()
    {
        _f.Motor.TeleportTo(new Vector3(5f, 0f, 7f));
        // Extra frames show that the character controller does not pull the player back to the old
        // place. Height is not compared.
        _f.Frames(3);
        Assert.Equal(5f, _f.Body.Transform.Position.X, 2);
        Assert.Equal(7f, _f.Body.Transform.Position.Z, 2);
    }

    [Fact]
    public void DirFromAngle_AddsTheBodyYawUnlessGlobal()
    {
        // With the body turned 90 degrees, angle 0 points along +X when the yaw is added and along
        // +Z when the angle is taken as global.
        _f.Body.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        var local = _f.Motor.DirFromAngle(0f, false);
        var global = _f.Motor.DirFromAngle(0f, true);
        Assert.Equal(1f, local.X, 4);
        Assert.Equal(1f, global.Z, 4);
    }

    /// <summary>
    /// Builds a hiding place whose first child is the anchor for the view, raised by 0.5 and turned
    /// around. The layer decides whether the hiding ray can hit it, and the closing frame lets the
    /// motor notice it.
    /// </summary>
    private SceneObject Wardrobe(float distance, int layer)
    {
        var spot = _f.Ahead("Wardrobe", "HideSpot", distance, layer: layer);
        spot.AddComponent<HideSpot>().furnituteLayer = 1;
        var anchor = _f.Scene.CreateObject("Anchor", spot.Transform);
        anchor.Transform.Position = spot.Transform.Position + new Vector3(0f, 0.5f, 0f);
        anchor.Transform.Rotation = Angles.Euler(0f, 180f, 0f);
        _f.Frames(1);
        return spot;
    }

    [Fact]
    public void Hiding_HoldsTheViewAtTheAnchor_ClampsPitchToSixteen_FreesYaw_AndResetsOnLeaving()
    {
        var spot = Wardrobe(1f, PlayerFixture.HideLayer);
        Assert.True(_f.Motor.canHide);
        Assert.Same(spot, _f.Motor.hideObject);
        var standing = _f.Body.Transform.Position;

        _f.Motor.HidePlayer();
        // Large movements are sent twice so that pitch is pushed against its limit again. It stays
        // at 16, while yaw keeps growing past 100.
        _f.Input.MoveMouse(new Vector2(3000f, 3000f));
        _f.Frames(2);
        _f.Input.MoveMouse(new Vector2(3000f, 3000f));
        _f.Frames(2);

        Assert.True(_f.Motor.isHiding);
        Assert.False(_f.Motor.canMove);
        Assert.Equal(16f, _f.Motor.camY, 3);
        Assert.True(_f.Motor.camX > 100f);
        var anchor = spot.Transform.GetChild(0);
        Assert.True(Vector3.Distance(anchor.Position, _f.Rig.Transform.Position) < 1e-3f);
        Assert.Equal("Go Out", _f.Info.text);

        // Walking input is applied on purpose while hidden; the body must stay exactly where it
        // stood, since only the view has moved to the anchor.
        _f.Input.SetMoveAxes(0f, 1f);
        _f.Frames(5);
        Assert.Equal(standing, _f.Body.Transform.Position);

        _f.Input.SetMoveAxes(0f, 0f);
        _f.Motor.GoOut();
        _f.Frames(1);
        Assert.False(_f.Motor.isHiding);
        Assert.Null(_f.Motor.insideObject);
        Assert.Equal(new Vector3(0f, 1.8f, 0f), _f.Rig.Transform.LocalPosition);
        // The yaw gathered while hiding is discarded on leaving, and the rig returns to its height
        // of 1.8 above the body.
        Assert.Equal(0f, _f.Motor.camX, 3);
    }

    [Theory]
    [InlineData(3.5f, PlayerFixture.HideLayer)] // beyond hideRange
    [InlineData(1f, PlayerFixture.InteractLayer)] // not on hideLayer, though the interaction ray shows "Hide..."
    public void HidePlayer_DoesNothing_WhenTheSpotIsOutOfReachOfTheHidingRay(float distance, int layer)
    {
        Wardrobe(distance, layer);
        _f.Motor.HidePlayer();
        _f.Frames(1);

        Assert.False(_f.Motor.canHide);
        Assert.False(_f.Motor.isHiding);
        // The prompt and the hiding check use separate rays, so the text can offer hiding while
        // HidePlayer still refuses. The text is checked for the near spot only.
        if (layer == PlayerFixture.InteractLayer)
        {
            Assert.Equal("Hide...", _f.Info.text);
            Assert.False(_f.Actions.canInteract);
        }
    }

    [Fact]
    public void AttackLook_IgnoresInput_AndWithoutGrabOrLookKeepsTheCameraStill()
    {
        var creature = _f.Scene.CreateObject("Stalker");
        creature.Transform.Position = new Vector3(3f, 0f, 3f);
        // The order of creation matters: Grip becomes child 0 and Head child 1, and the forced
        // look turns towards child 1.
        _f.Scene.CreateObject("Grip", creature.Transform).Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        _f.Scene.CreateObject("Head", creature.Transform).Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        _f.Motor.isAttacked = true;
        _f.Motor.attackingEntity = creature;
        // One frame passes with the attack already active, so the rotations stored below are those
        // of the attacked state.
        _f.Frames(1);
        var rotation = _f.Camera.LocalRotation;
        var body = _f.Body.Transform.Rotation;

        _f.Input.MoveMouse(new Vector2(500f, 200f));
        _f.Input.SetMoveAxes(1f, 1f);
        _f.Frames(10);
        Assert.Equal(rotation, _f.Camera.LocalRotation);
        Assert.Equal(body, _f.Body.Transform.Rotation);

        // From here the camera turns by itself. After 2 s it has to be within about 8 degrees of
        // the head, as a dot product of 0.99 means.
        _f.Motor.lookEntity = true;
        _f.Seconds(2f);
        var towards = Vector3.Normalize(creature.Transform.GetChild(1).Position - _f.Camera.Position);
        Assert.True(Vector3.Dot(towards, _f.Camera.Forward) > 0.99f);
    }

    [Fact]
    public void GetCurrentAnimatorTime_IsTheFractionOfTheNormalizedTime()
    {
        _f.Rig.Play("Hide");
        _f.Seconds(1.2f); // "Hide" lasts 0.8 s, then the rig goes back to "Idle"
        var info = _f.Rig.GetCurrentStateInfo(0);
        // Normalized time keeps counting across loops, so only its fraction is the position within
        // the clip: 2.3 would give 0.3.
        Assert.Equal(info.NormalizedTime % 1f, _f.Motor.GetCurrentAnimatorTime(_f.Rig, 0), 5);
        Assert.InRange(_f.Motor.GetCurrentAnimatorTime(_f.Rig, 0), 0f, 0.999f);
    }

    [Fact]
    public void Torch_SwitchesTheCameraLight()
    {
        var torch = _f.Camera.SceneObject.AddComponent<Duzidi.Platform.Graphics.Light>();
        var motor = _f.Body.AddComponent<PlayerMotor>(); // a fresh motor finds the light at its start
        motor.mainCam = _f.Camera;
        // The fixture's own motor is switched off so that two motors do not drive the same body.
        _f.Motor.Enabled = false;
        _f.Frames(1);
        Assert.True(motor.torchActive);

        motor.DisabilitaTorcia();
        _f.Frames(1);
        Assert.False(torch.Enabled);
        motor.AttivaTorcia();
        _f.Frames(1);
        Assert.True(torch.Enabled);
    }

    [Fact]
    public void TouchOption_ChoosesTheTouchScheme()
    {
        // Built in two steps because the control scheme is chosen during Build; the option has to
        // be set before that to have an effect.
        using var f = new PlayerFixture(build: false);
        f.Engine.GetModule<InputState>().TouchSchemeOnDesktop = true;
        f.Build();
        Assert.Equal(InputManager.ControlsType.Mobile, f.InputManager._Controls);
        Assert.NotEqual(CursorLockMode.Locked, f.Input.CursorLockState);
    }
}
