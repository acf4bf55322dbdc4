using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// The shared body of the bots: it sees the scene read-only and acts only by pressing keys, moving the mouse and
/// holding the move stick of the engine's virtual input device. Subclasses decide what to do each frame.
/// </summary>
public abstract class PlayerBot : IBot
{
    private const float SideStepSeconds = 0.7f;

    private readonly List<Key> _tapped = new(4);
    private readonly List<Key> _cooling = new(4);
    private bool _mouseTapped;
    private bool _mouseCooling;
    private Scene? _scene;
    private double _sideStepUntil;
    private Vector2 _sideStep;
    private double _doorTriedAt = double.NegativeInfinity;
    private readonly List<DoorScripts> _doors = new();
    private DoorScripts? _doorToClose;
    private double _closeDoorUntil;

    protected PlayerBot(string name, ulong seed)
    {
        Name = name;
        Random = new GameRandom(seed == 0 ? 1 : seed);
    }

    public string Name { get; }

    /// <summary>The bot's own generator: drawing from it never disturbs the game's.</summary>
    protected GameRandom Random { get; }

    protected Engine Engine { get; private set; } = null!;

    protected InputState Input { get; private set; } = null!;

    protected VirtualInputDevice Pad { get; private set; } = null!;

    protected PlayerView Player { get; } = new();

    protected BotWalker Walker { get; } = new();

    protected double Now => Engine.Time.Time;

    protected Scene Scene => _scene!;

    public void Attach(Engine engine)
    {
        Engine = engine;
        Input = engine.GetModule<InputState>();
        Pad = Input.Device as VirtualInputDevice
            ?? throw new InvalidOperationException("A bot plays through the virtual input device; this engine has another.");
    }

    public void BeforeFrame(Engine engine)
    {
        _cooling.Clear();
        for (var i = 0; i < _tapped.Count; i++)
        {
            Pad.Release(_tapped[i]);
            _cooling.Add(_tapped[i]);
        }

        _tapped.Clear();
        _mouseCooling = _mouseTapped;
        if (_mouseTapped)
        {
            Pad.Release(MouseButton.Right);
            _mouseTapped = false;
        }
        var scene = engine.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            Pad.ReleaseAll();
            Walker.Clear();
            Walker.Paths.Forget();
            Player.Forget();
            _doorToClose = null;
            if (scene != null)
            {
                SceneChanged(scene);
            }
        }

        if (scene == null || !Player.Refresh(scene) || scene.TryGetSystem<NavigationSystem>() == null)
        {
            Pad.SetMoveAxes(0f, 0f);
            return;
        }

        Think();
    }

    /// <summary>A new scene has been loaded: forget plans made in the old one.</summary>
    protected virtual void SceneChanged(Scene scene)
    {
    }

    /// <summary>One frame of decisions, with the player present.</summary>
    protected abstract void Think();

    /// <summary>Presses a key for one frame; a key released this frame waits a frame, so every tap is a fresh press.</summary>
    protected bool Tap(Key key)
    {
        if (_tapped.Contains(key) || _cooling.Contains(key))
        {
            return false;
        }

        Pad.Press(key);
        _tapped.Add(key);
        return true;
    }

    /// <summary>Clicks the right mouse button (use the held weapon) for one frame.</summary>
    protected void TapUse()
    {
        if (_mouseTapped || _mouseCooling)
        {
            return;
        }

        Pad.Press(MouseButton.Right);
        _mouseTapped = true;
    }

    protected void Stand() => Pad.SetMoveAxes(0f, 0f);

    /// <summary>Turns the look towards a point, a bounded sweep per frame.</summary>
    protected void LookAt(Vector3 point)
    {
        var eye = Player.EyePosition;
        var wantYaw = BotSteering.YawTowards(eye, point);
        var wantPitch = BotSteering.PitchUpTowards(eye, point);
        LookTowards(Player.LookYaw + BotSteering.DeltaAngle(Player.LookYaw, wantYaw), wantPitch);
    }

    /// <summary>Turns the look towards a yaw and an upward pitch.</summary>
    protected void LookTowards(float yaw, float pitchUp)
    {
        var perPixel = Input.MouseSensitivity * Player.WindowSensitivity;
        Pad.MoveMouse(BotSteering.MouseTowards(Player.LookYaw, Player.LookPitchUp, yaw, pitchUp, perPixel));
    }

    /// <summary>True once the look points within <paramref name="degrees"/> of the point.</summary>
    protected bool IsLookingAt(Vector3 point, float degrees)
    {
        var to = point - Player.EyePosition;
        if (to.LengthSquared() < 1e-6f)
        {
            return true;
        }

        var cos = Vector3.Dot(Vector3.Normalize(to), Player.EyeForward);
        return cos >= MathF.Cos(degrees * Angles.Deg2Rad);
    }

    /// <summary>
    /// Walks towards a goal through the navigation mesh, looking ahead and opening closed doors met on the way;
    /// when stuck it side-steps for a moment and plans again.
    /// </summary>
    protected WalkStatus WalkTo(Vector3 goal, float reach)
    {
        Walker.SetGoal(goal);
        if (CloseBlockingDoor())
        {
            return WalkStatus.Walking;
        }

        var status = Walker.Step(Scene.Navigation(), Player.Position, Now, reach);
        if (status == WalkStatus.Stuck)
        {
            var a = Random.Range(0f, 360f) * Angles.Deg2Rad;
            _sideStep = new Vector2(MathF.Sin(a), MathF.Cos(a));
            _sideStepUntil = Now + SideStepSeconds;
            _doorToClose = OpenDoorNear(Player.Position, 2.2f);
            _closeDoorUntil = Now + 2.0;
        }

        if (Now < _sideStepUntil)
        {
            BotSteering.ApplyMove(Pad, Input, _sideStep);
            OpenAimedDoor();
            return WalkStatus.Walking;
        }

        if (status is WalkStatus.Arrived or WalkStatus.NoPath)
        {
            Stand();
            return status;
        }

        var next = Walker.NextPoint;
        var eyeHeight = Player.EyePosition.Y - Player.Position.Y;
        LookAt(new Vector3(next.X, next.Y + eyeHeight, next.Z));
        var towards = next - Player.Position;
        BotSteering.ApplyMove(Pad, Input, BotSteering.AxesTowards(Player.MoveYaw, towards));
        OpenAimedDoor();
        return status;
    }

    /// <summary>
    /// An open door whose leaf stands in the way (it swung towards the bot): closes it, so that opening it again
    /// swings it away. True while busy with it.
    /// </summary>
    private bool CloseBlockingDoor()
    {
        if (_doorToClose == null)
        {
            return false;
        }

        if (!_doorToClose.isOpen || Now > _closeDoorUntil || _doorToClose.Transform.ChildCount == 0)
        {
            _doorToClose = null;
            return false;
        }

        Stand();
        var leaf = _doorToClose.Transform.GetChild(0).SceneObject;
        LookAt(AimPoint(leaf));
        if (_doorToClose.canInteract && Aimed(out var hit) && IsWithin(hit.SceneObject, _doorToClose.SceneObject))
        {
            Tap(Key.F);
        }

        return true;
    }

    private DoorScripts? OpenDoorNear(Vector3 at, float within)
    {
        _doors.Clear();
        Scene.FindObjectsOfType(_doors);
        DoorScripts? best = null;
        var bestDistance = within;
        foreach (var door in _doors)
        {
            var d = BotWalker.FlatDistance(door.Transform.Position, at);
            if (door.isOpen && !door.isLocked && d < bestDistance && MathF.Abs(door.Transform.Position.Y - at.Y) < 1.5f)
            {
                bestDistance = d;
                best = door;
            }
        }

        _doors.Clear();
        return best;
    }

    /// <summary>What the crosshair meets within interaction range, as the player's own interaction ray sees it.</summary>
    protected bool Aimed(out RaycastHit hit) =>
        Scene.Physics().Raycast(Player.EyePosition, Player.EyeForward, out hit, Player.InteractRange, Player.InteractMask);

    /// <summary>Taps the interact key when the crosshair is on a closed door that is not blocked (at most twice a second).</summary>
    protected void OpenAimedDoor()
    {
        if (Now - _doorTriedAt < 0.5 || !Aimed(out var hit) || !hit.SceneObject.CompareTag("Door"))
        {
            return;
        }

        var door = hit.SceneObject.Transform.Parent?.SceneObject.GetComponent<DoorScripts>();
        if (door != null && !door.isOpen && !door.isLocked && door.canInteract)
        {
            _doorTriedAt = Now;
            Tap(Key.F);
        }
    }

    /// <summary>
    /// Looks at a target and taps interact once the crosshair meets it; true on the frame the key goes down.
    /// The target counts when the ray hits its object or one of its children.
    /// </summary>
    protected bool InteractWith(SceneObject target)
    {
        Stand();
        LookAt(AimPoint(target));
        return Aimed(out var hit) && IsWithin(hit.SceneObject, target) && Tap(Key.F);
    }

    /// <summary>The middle of a target's collider in the world, or its position when it has none.</summary>
    protected static Vector3 AimPoint(SceneObject target)
    {
        var collider = target.GetComponent<Collider>();
        return collider != null ? target.Transform.TransformPoint(collider.Center) : target.Transform.Position;
    }

    protected static bool IsWithin(SceneObject candidate, SceneObject target)
    {
        for (var t = candidate.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, target))
            {
                return true;
            }
        }

        return false;
    }
}
