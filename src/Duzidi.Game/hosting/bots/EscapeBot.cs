using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Plays the level to its exit: fetches each lock's key (solving the keypad or the safe first when one guards it),
/// carries it to the lock and opens it, until the exit opens. It keeps away from the creatures: it takes no route
/// past one, backs off when one comes near and runs when one chases it. With hiding on, it also waits out a
/// passing creature in a hiding spot and comes out once the house around it is calm again.
/// </summary>
public sealed partial class EscapeBot : PlayerBot
{
    private const float Reach = 1.3f;
    private const float GiveUpSeconds = 40f;
    private const float SkipSeconds = 20f;
    private const int StuckLimit = 6;
    private const double TaskSeconds = 1.0;
    private const double RefugeSeconds = 0.75;
    private const double SafetySeconds = 0.4;
    private const double EvadeHoldSeconds = 1.5;
    private const double CalmSecondsBeforeLeaving = 2.5;
    private const float LookAhead = 7f;

    // Kept from any progress this long, the bot starts to pass creatures closer, down to half the distance.
    private const double PatientSeconds = 30.0;
    private const double BoldSeconds = 60.0;

    private readonly BotTargets _targets = new();
    private readonly BotThreats _threats = new();
    private readonly List<BotTask> _tasks = new();
    private readonly List<SceneObject> _skipped = new();
    private readonly List<double> _skippedUntil = new();
    private readonly NavPath _probe = new();
    private readonly bool _hideWhenHunted;
    private readonly BotRefuge _refuge;
    private BotTask? _task;
    private SceneObject? _goal;
    private double _goalSince;
    private double _taskChosenAt = double.NegativeInfinity;
    private double _safetyCheckedAt = double.NegativeInfinity;
    private double _refugeChosenAt = double.NegativeInfinity;
    private double _evadeUntil = double.NegativeInfinity;
    private double _calmSince = double.NegativeInfinity;
    private int _stuckCount;
    private double _aimingSince = double.NegativeInfinity;
    private double _progressAt;
    private int _progress = -1;

    public EscapeBot(string name, bool hideWhenHunted, ulong seed = 7)
        : base(name, seed)
    {
        _hideWhenHunted = hideWhenHunted;
        _refuge = new BotRefuge(Walker.Paths);
    }

    /// <summary>Locks opened by this bot so far (across scenes).</summary>
    public int LocksOpened { get; private set; }

    /// <summary>Times it went into a hiding spot.</summary>
    public int Hides { get; private set; }

    /// <summary>Code locks it has opened (keypad and safe).</summary>
    public int PuzzlesSolved { get; private set; }

    /// <summary>Where the bot heads now (for tests and debugging).</summary>
    public Vector3? Heading => _goal?.Transform.Position;

    /// <summary>What the bot is busy with, in a word or two (for debugging).</summary>
    public string Doing { get; private set; } = "starting";

    protected override void SceneChanged(Scene scene)
    {
        _skipped.Clear();
        _skippedUntil.Clear();
        _threats.Clear();
        _refuge.Forget();
        _tasks.Clear();
        _task = null;
        _goal = null;
        _evadeUntil = double.NegativeInfinity;
        _progress = -1;
    }

    protected override void Think()
    {
        ExpireSkips();
        _threats.Refresh(Scene, Player.Position);
        WatchProgress();
        if (Player.IsAttacked)
        {
            Doing = "caught";
            _task = null;
            Stand();
            return;
        }

        if (Player.IsHiding)
        {
            StayHidden();
            return;
        }

        if (InDanger())
        {
            Evade();
            return;
        }

        Work();
    }

    /// <summary>Grows bolder the longer nothing moves towards the exit (no key taken, lock or puzzle opened, revive).</summary>
    private void WatchProgress()
    {
        var progress = LocksOpened + PuzzlesSolved + (Player.HeldItem != null ? 1000 : 0) + (Player.IsAttacked ? 2000 : 0);
        if (progress != _progress)
        {
            _progress = progress;
            _progressAt = Now;
        }

        var waited = Now - _progressAt - PatientSeconds;
        _threats.Caution = waited <= 0 ? 1f : (float)Math.Max(0.5, 1.0 - (0.5 * waited / BoldSeconds));
    }

    /// <summary>True while a creature chases the player or stands too close; stays true a moment after.</summary>
    private bool InDanger()
    {
        if (_threats.AnyChasing || _threats.Intrusion(Player.Position) > 0f)
        {
            _evadeUntil = Now + EvadeHoldSeconds;
        }

        return Now < _evadeUntil;
    }

    /// <summary>Runs to the safest place in reach; with hiding on, gets into a hiding spot there when none chases.</summary>
    private void Evade()
    {
        _goal = null;
        _task = null;
        if (Now - _refugeChosenAt > RefugeSeconds)
        {
            _refugeChosenAt = Now;
            if (!_refuge.Choose(Scene, Scene.Navigation(), _threats, Player.Position, _hideWhenHunted && !_threats.AnyChasing))
            {
                Doing = "cornered";
                Stand();
                return;
            }
        }

        var spot = _refuge.Spot;
        var aim = spot != null ? AimPoint(spot.SceneObject) : _refuge.Place;
        Doing = spot != null ? "running to hide" : "running";
        var status = WalkTo(spot != null ? BotPaths.StandFor(aim) : aim, spot != null ? 1.4f : 0.6f);
        if (spot == null || (status is not (WalkStatus.Arrived or WalkStatus.NoPath) && BotWalker.FlatDistance(Player.Position, aim) > 1.6f))
        {
            return;
        }

        Stand();
        LookAt(aim);
        if (!_threats.AnyChasing && Player.CanHide && Tap(Key.Q))
        {
            Hides++;
            _calmSince = double.NegativeInfinity;
        }
    }

    /// <summary>Stays in the hiding spot until the creatures have kept away for a while, or leaves to run when one chases.</summary>
    private void StayHidden()
    {
        Doing = "hiding";
        Stand();
        if (_threats.AnyChasing)
        {
            Tap(Key.E);
            return;
        }

        if (_threats.Intrusion(Player.Position) > -2f)
        {
            _calmSince = double.NegativeInfinity;
            return;
        }

        if (double.IsNegativeInfinity(_calmSince))
        {
            _calmSince = Now;
        }

        if (Now - _calmSince > CalmSecondsBeforeLeaving && Tap(Key.E))
        {
            _evadeUntil = double.NegativeInfinity;
        }
    }

    /// <summary>Goes on with the cheapest safe step towards the exit; backs off when its route leads past a creature.</summary>
    private void Work()
    {
        if (_task is { Kind: BotTaskKind.Keypad or BotTaskKind.Safe } puzzle && !StillOpen(puzzle))
        {
            PuzzlesSolved++;
        }

        if (_task == null || Now - _taskChosenAt > TaskSeconds || !StillOpen(_task.Value))
        {
            _taskChosenAt = Now;
            _task = ChooseTask();
        }

        if (_task is not { } task)
        {
            Doing = "waiting";
            Stand();
            return;
        }

        if (Now - _safetyCheckedAt > SafetySeconds)
        {
            _safetyCheckedAt = Now;
            if (Walker.Paths.Find(Scene.Navigation(), Player.Position, BotPaths.StandFor(AimPoint(task.Target)), _probe) != NavPathStatus.Invalid
                && _threats.PathIntrusion(_probe, LookAhead) > 0f)
            {
                _evadeUntil = Now + EvadeHoldSeconds;
                Evade();
                return;
            }
        }

        switch (task.Kind)
        {
            case BotTaskKind.Keypad:
                SolveKeypad(task.Target.GetComponent<CombinationMinigame>()!);
                break;
            case BotTaskKind.Safe:
                SolveSafe(task.Target.GetComponent<SafeMinigame>()!);
                break;
            default:
                Doing = task.Kind == BotTaskKind.Unlock ? "unlocking" : "fetching " + task.Target.Name;
                if (Pursue(task.Target) && task.Kind == BotTaskKind.Unlock)
                {
                    LocksOpened++;
                }

                break;
        }
    }

    /// <summary>Of the steps open now, the one with the shortest route that passes no creature; else the least risky.</summary>
    private BotTask? ChooseTask()
    {
        _targets.Tasks(Scene, Player.HeldItem, _skipped, _tasks);
        BotTask? best = null;
        var bestCost = float.MaxValue;
        var navigation = Scene.Navigation();
        foreach (var t in _tasks)
        {
            var status = Walker.Paths.Find(navigation, Player.Position, BotPaths.StandFor(AimPoint(GoalOf(t))), _probe);
            if (status == NavPathStatus.Invalid)
            {
                continue;
            }

            var cost = _probe.Length + (25f * _threats.PathIntrusion(_probe, 40f));
            if (_task is { } current && ReferenceEquals(current.Target, t.Target))
            {
                cost -= 2f;
            }

            if (cost < bestCost)
            {
                bestCost = cost;
                best = t;
            }
        }

        _tasks.Clear();
        return best;
    }

    private static bool StillOpen(BotTask task) => task.Kind switch
    {
        BotTaskKind.Keypad => task.Target.GetComponent<CombinationMinigame>() is { PasswordFound: false },
        BotTaskKind.Safe => task.Target.GetComponent<SafeMinigame>() is { IsOpen: false },
        BotTaskKind.Unlock => task.Target.CompareTag("LockEvent"),
        _ => task.Target.ActiveInHierarchy,
    };

    /// <summary>Walks to a key or lock and interacts with it; true on the frame the interaction goes in.</summary>
    private bool Pursue(SceneObject target)
    {
        Track(target);
        var aim = AimPoint(target);
        var status = WalkTo(BotPaths.StandFor(aim), Reach);
        if (status == WalkStatus.Stuck)
        {
            _stuckCount++;
        }

        var done = false;
        if (status is WalkStatus.Arrived || (status == WalkStatus.NoPath && BotWalker.FlatDistance(Player.Position, aim) < Player.InteractRange))
        {
            done = AimAndInteract(target, aim);
        }
        else
        {
            _aimingSince = double.NegativeInfinity;
        }

        if (status == WalkStatus.NoPath || _stuckCount >= StuckLimit || Now - _goalSince > GiveUpSeconds)
        {
            Skip(target);
        }

        return done;
    }

    /// <summary>Starts the clocks of a new goal.</summary>
    private void Track(SceneObject target)
    {
        if (!ReferenceEquals(_goal, target))
        {
            _goal = target;
            _goalSince = Now;
            _stuckCount = 0;
            _aimingSince = double.NegativeInfinity;
        }
    }

    /// <summary>Aims at the target and interacts once the crosshair is on it; edges closer when it cannot find it.</summary>
    private bool AimAndInteract(SceneObject target, Vector3 aim)
    {
        if (double.IsNegativeInfinity(_aimingSince))
        {
            _aimingSince = Now;
        }

        if (InteractWith(target))
        {
            _aimingSince = double.NegativeInfinity;
            return true;
        }

        if (Now - _aimingSince > 1.0)
        {
            EdgeCloser(aim);
        }

        return false;
    }

    /// <summary>
    /// The crosshair cannot find the target from here (a shelf edge, a wall corner): step in towards it, and now and
    /// then to one side, so the line of sight changes.
    /// </summary>
    private void EdgeCloser(Vector3 aim)
    {
        var towards = aim - Player.Position;
        var phase = (int)((Now - _aimingSince) / 1.5) % 3;
        var axes = BotSteering.AxesTowards(Player.MoveYaw, towards, BotWalker.FlatDistance(Player.Position, aim) > 0.45f ? 0.5f : 0f);
        if (phase == 1)
        {
            axes += new Vector2(0.6f, 0f);
        }
        else if (phase == 2)
        {
            axes += new Vector2(-0.6f, 0f);
        }

        BotSteering.ApplyMove(Pad, Input, axes);
    }

    private void Skip(SceneObject target)
    {
        _skipped.Add(target);
        _skippedUntil.Add(Now + SkipSeconds);
        _goal = null;
        _task = null;
        Walker.Clear();
    }

    private void ExpireSkips()
    {
        for (var i = _skipped.Count - 1; i >= 0; i--)
        {
            if (Now >= _skippedUntil[i])
            {
                _skipped.RemoveAt(i);
                _skippedUntil.RemoveAt(i);
            }
        }
    }
}
