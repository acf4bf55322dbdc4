using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Hosting;

/// <summary>
/// Puts the player into a hiding spot as soon as a level's player has started: stands it in front of the spot
/// looking at it and, once the motor's own aim has found the spot, hides through the motor as the hide key does.
/// The spot is the one nearest the player (on its own storey first), or the one whose object or furniture has the
/// given name.
/// </summary>
public sealed class HideOnStart
{
    public const string Nearest = "nearest";

    /// <summary>Room between the spot's collider and the player's middle.</summary>
    private const float StandOff = 0.7f;

    /// <summary>Metres of walk a metre of height counts for when choosing the nearest spot: a storey is a stair away.</summary>
    private const float StoreyWeight = 10f;

    /// <summary>Frames to wait for the motor's aim to find the spot before giving up.</summary>
    private const int AimFrames = 10;

    /// <summary>The sides tried for standing, as turns from the spot's view: in front, beside, behind.</summary>
    private static readonly float[] Sides = { 0f, MathF.PI / 2f, -MathF.PI / 2f, MathF.PI };

    private readonly string _spotName;
    private readonly List<HideSpot> _spots = new();
    private HideSpot? _target;
    private int _waited;

    public HideOnStart(string spotName)
    {
        _spotName = spotName;
    }

    /// <summary>The spot chosen once the player has started, or null before.</summary>
    public HideSpot? Spot => _target;

    public bool Hidden { get; private set; }

    /// <summary>Why the player could not be hidden (no such spot, the spot cannot be aimed at); null while it can.</summary>
    public string? Error { get; private set; }

    public bool Finished => Hidden || Error != null;

    /// <summary>The name a spot goes by: its furniture's (e.g. "Living Room Wardrobe"), else its own.</summary>
    public static string NameOf(HideSpot spot) => spot.Transform.Parent?.SceneObject.Name ?? spot.SceneObject.Name;

    /// <summary>Called before every frame; does nothing once finished or while the scene has no started player.</summary>
    public void BeforeFrame(Engine engine)
    {
        var scene = engine.Scene;
        if (Finished || scene == null)
        {
            return;
        }

        var motor = scene.FindObjectOfType<PlayerMotor>();
        if (motor?.mainCam == null || motor.ct == null || !motor.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (_target == null)
        {
            _target = Choose(scene, motor.Transform.Position);
            if (_target != null && !StandBefore(motor, _target))
            {
                Error = $"Hiding spot '{NameOf(_target)}' cannot be aimed at from any side.";
            }

            return;
        }

        if (motor.canHide && ReferenceEquals(motor.hideObject, _target.SceneObject))
        {
            motor.HidePlayer();
            Hidden = motor.isHiding;
        }
        else if (++_waited > AimFrames)
        {
            Error = $"The player standing at hiding spot '{NameOf(_target)}' does not aim at it.";
        }
    }

    private HideSpot? Choose(Scene scene, Vector3 from)
    {
        _spots.Clear();
        scene.FindObjectsOfType(_spots);
        _spots.RemoveAll(s => !s.SceneObject.ActiveInHierarchy || !s.SceneObject.CompareTag("HideSpot"));
        HideSpot? best = null;
        var bestDistance = float.MaxValue;
        var nearest = string.Equals(_spotName, Nearest, StringComparison.OrdinalIgnoreCase);
        foreach (var s in _spots)
        {
            var named = string.Equals(NameOf(s), _spotName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(s.SceneObject.Name, _spotName, StringComparison.OrdinalIgnoreCase);
            var at = s.Transform.Position;
            var distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(at.X, at.Z)) + (StoreyWeight * MathF.Abs(FloorOf(s) - from.Y));
            if ((nearest || named) && distance < bestDistance)
            {
                best = s;
                bestDistance = distance;
            }
        }

        if (best == null)
        {
            Error = _spots.Count == 0
                ? $"Scene '{scene.Name}' has no hiding spot to hide in."
                : $"No hiding spot '{_spotName}' in scene '{scene.Name}'; it has: {string.Join(", ", _spots.Select(NameOf).Distinct())}.";
        }

        _spots.Clear();
        return best;
    }

    /// <summary>The floor the spot's furniture stands on.</summary>
    private static float FloorOf(HideSpot spot) => spot.Transform.Parent?.Position.Y ?? spot.Transform.Position.Y;

    /// <summary>
    /// Stands the player on the floor the spot's furniture stands on, looking at the middle of its collider: out in
    /// front of the spot's view if the motor's aim reaches the spot from there, else beside or behind it. False when
    /// no side can be aimed from.
    /// </summary>
    private static bool StandBefore(PlayerMotor motor, HideSpot spot)
    {
        var t = spot.Transform;
        var box = spot.GetComponent<BoxCollider>();
        var middle = box != null ? t.TransformPoint(box.Center) : t.Position;
        var view = t.ChildCount > 0 ? t.GetChild(0).Forward : t.Forward;
        var front = Vector3.Normalize(view with { Y = 0f });
        var eyeHeight = motor.mainCam!.Position.Y - motor.Transform.Position.Y;
        var physics = motor.Scene.Physics();
        foreach (var turn in Sides)
        {
            var outward = Vector3.Transform(front, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            var reach = 0f;
            if (box != null)
            {
                var local = t.InverseTransformDirection(outward);
                reach = 0.5f * ((MathF.Abs(local.X) * box.Size.X) + (MathF.Abs(local.Y) * box.Size.Y) + (MathF.Abs(local.Z) * box.Size.Z));
            }

            var stand = (middle + (outward * (reach + StandOff))) with { Y = FloorOf(spot) };
            var eye = stand with { Y = stand.Y + eyeHeight };
            var d = middle - eye;
            if (!physics.Raycast(eye, Vector3.Normalize(d), out var hit, motor.hideRange, motor.hideLayer)
                || !ReferenceEquals(hit.Collider.SceneObject, spot.SceneObject))
            {
                continue;
            }

            motor.TeleportTo(stand);
            var yaw = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
            var pitchUp = MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * Angles.Rad2Deg;
            motor.camX = yaw;
            motor.camY = pitchUp;
            motor.camZ = 0f;
            motor.Transform.Rotation = Angles.Euler(0f, yaw, 0f);
            motor.mainCam.LocalRotation = Angles.Euler(-pitchUp, 0f, 0f);
            return true;
        }

        return false;
    }
}
