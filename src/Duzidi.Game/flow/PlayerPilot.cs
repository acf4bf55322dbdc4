using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Flow;

/// <summary>
/// Steers the player through the virtual input device the way a person would: turns with the mouse, walks with the
/// stick, clicks the interact key. It reads the scene only for what a person would see on screen.
/// </summary>
public sealed class PlayerPilot
{
    private const float MouseUnitsPerDegree = 10f;
    private readonly VirtualInputDevice _device;
    private bool _clickHeld;

    public PlayerPilot(Engine engine)
    {
        Engine = engine;
        _device = engine.GetModule<InputState>().Device as VirtualInputDevice
            ?? throw new InvalidOperationException("A bot drives the virtual input device; this host has a real one.");
    }

    public Engine Engine { get; }

    public PlayerMotor? Motor => Engine.Scene?.FindObjectOfType<PlayerMotor>();

    /// <summary>Releases what the last frame pressed; call once at the start of every frame.</summary>
    public void BeginFrame()
    {
        _device.SetMoveAxes(0f, 0f);
        if (_clickHeld)
        {
            _device.Release(Key.F);
            _clickHeld = false;
        }
    }

    /// <summary>Turns toward the point and walks there; true once within <paramref name="within"/> (horizontally).</summary>
    public bool WalkTo(Vector3 point, float within = 0.2f)
    {
        var motor = Motor;
        if (motor == null)
        {
            return false;
        }

        var offset = point - motor.Transform.Position;
        offset.Y = 0f;
        if (offset.Length() <= within)
        {
            return true;
        }

        var yawError = TurnTowards(motor, offset, 0f);
        _device.SetMoveAxes(0f, MathF.Abs(yawError) < 25f ? 1f : 0f);
        return false;
    }

    /// <summary>Looks at the point; true once the view is settled on it.</summary>
    public bool AimAt(Vector3 point, float toleranceDegrees = 1.5f)
    {
        var motor = Motor;
        var camera = motor?.mainCam;
        if (motor == null || camera == null)
        {
            return false;
        }

        var toPoint = point - camera.Position;
        var flat = new Vector2(toPoint.X, toPoint.Z).Length();
        var pitch = MathF.Atan2(toPoint.Y, flat) / Angles.Deg2Rad;
        TurnTowards(motor, toPoint, pitch);
        return Angles.Between(camera.Forward, toPoint) <= toleranceDegrees;
    }

    /// <summary>True when the interaction ray from the eyes hits <paramref name="target"/> now.</summary>
    public bool Sees(SceneObject target)
    {
        var motor = Motor;
        var camera = motor?.mainCam;
        var actions = motor?.GetComponent<PlayerActions>();
        if (camera == null || actions == null)
        {
            return false;
        }

        return motor!.Scene.Physics().Raycast(camera.Position, camera.Forward, out var hit, actions.interactLenght, actions.interactionMask)
            && (hit.SceneObject == target || hit.Collider.SceneObject == target);
    }

    /// <summary>Presses the interact key for one frame.</summary>
    public void Click()
    {
        _device.Press(Key.F);
        _clickHeld = true;
    }

    private float TurnTowards(PlayerMotor motor, Vector3 direction, float pitch)
    {
        var yaw = MathF.Atan2(direction.X, direction.Z) / Angles.Deg2Rad;
        var yawError = Angles.DeltaAngle(motor.camX, yaw);
        var pitchError = pitch - motor.camY;
        _device.MoveMouse(new Vector2(yawError, pitchError) * MouseUnitsPerDegree);
        return Angles.DeltaAngle(motor.Transform.EulerAngles.Y, yaw);
    }
}
