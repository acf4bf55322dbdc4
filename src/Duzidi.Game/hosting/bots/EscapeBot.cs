using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Finds each lock's key, carries it to the lock and opens it, until the exit opens. With hiding on, it runs to the
/// nearest hiding spot while a stalker hunts and comes out once the hunt has been over for a while.
/// </summary>
public sealed class EscapeBot : PlayerBot
{
    private const float Reach = 1.3f;
    private const float CalmSecondsBeforeLeaving = 4f;
    private const float GiveUpSeconds = 40f;
    private const float SkipSeconds = 20f;
    private const int StuckLimit = 6;

    private readonly BotTargets _targets = new();
    private readonly List<SceneObject> _skipped = new();
    private readonly List<double> _skippedUntil = new();
    private readonly bool _hideWhenHunted;
    private SceneObject? _goal;
    private double _goalSince;
    private int _stuckCount;
    private double _lastHuntSeen = double.NegativeInfinity;
    private HideSpot? _refuge;
    private double _aimingSince = double.NegativeInfinity;

    public EscapeBot(string name, bool hideWhenHunted, ulong seed = 7)
        : base(name, seed)
    {
        _hideWhenHunted = hideWhenHunted;
    }

    /// <summary>Locks opened by this bot so far (across scenes).</summary>
    public int LocksOpened { get; private set; }

    /// <summary>Times it went into a hiding spot.</summary>
    public int Hides { get; private set; }

    protected override void SceneChanged(Scene scene)
    {
        _skipped.Clear();
        _skippedUntil.Clear();
        _goal = null;
        _refuge = null;
    }

    protected override void Think()
    {
        ExpireSkips();
        if (Player.IsAttacked)
        {
            Stand();
            return;
        }

        if (_hideWhenHunted && HideFromHunt())
        {
            return;
        }

        if (Player.IsHiding)
        {
            Tap(Key.E);
            return;
        }

        if (!_targets.NextLock(Scene, Player.Position, Player.HeldItem, _skipped, out var lockEvent, out var key))
        {
            Stand();
            return;
        }

        var holding = ReferenceEquals(Player.HeldItem, key);
        var target = holding ? lockEvent!.SceneObject : key!.SceneObject;
        Pursue(target, holding);
    }

    private void Pursue(SceneObject target, bool unlocking)
    {
        if (!ReferenceEquals(_goal, target))
        {
            _goal = target;
            _goalSince = Now;
            _stuckCount = 0;
            _aimingSince = double.NegativeInfinity;
        }

        var aim = AimPoint(target);
        var status = WalkTo(aim, Reach);
        if (status == WalkStatus.Stuck)
        {
            _stuckCount++;
        }

        if (status is WalkStatus.Arrived || (status == WalkStatus.NoPath && BotWalker.FlatDistance(Player.Position, aim) < Player.InteractRange))
        {
            if (double.IsNegativeInfinity(_aimingSince))
            {
                _aimingSince = Now;
            }

            if (InteractWith(target))
            {
                _aimingSince = double.NegativeInfinity;
                if (unlocking)
                {
                    LocksOpened++;
                }
            }
            else if (Now - _aimingSince > 1.0)
            {
                EdgeCloser(aim);
            }
        }
        else
        {
            _aimingSince = double.NegativeInfinity;
        }

        if (status == WalkStatus.NoPath || _stuckCount >= StuckLimit || Now - _goalSince > GiveUpSeconds)
        {
            Skip(target);
        }
    }

    /// <summary>True while the hunt decides what the bot does this frame.</summary>
    private bool HideFromHunt()
    {
        if (_targets.AnyHunting(Scene))
        {
            _lastHuntSeen = Now;
        }

        var calm = Now - _lastHuntSeen > CalmSecondsBeforeLeaving;
        if (Player.IsHiding)
        {
            if (calm)
            {
                Tap(Key.E);
                _refuge = null;
            }
            else
            {
                Stand();
            }

            return true;
        }

        if (calm)
        {
            _refuge = null;
            return false;
        }

        if (_refuge == null)
        {
            var stalker = _targets.NearestStalker(Scene, Player.Position);
            _refuge = stalker != null
                ? _targets.SafestHideSpot(Scene, Player.Position, stalker.Transform.Position)
                : _targets.NearestHideSpot(Scene, Player.Position);
        }

        if (_refuge == null)
        {
            return false;
        }

        var spot = _refuge.SceneObject;
        var aim = AimPoint(spot);
        var status = WalkTo(aim, 1.4f);
        if (status is WalkStatus.Arrived or WalkStatus.NoPath || BotWalker.FlatDistance(Player.Position, aim) < 1.6f)
        {
            Stand();
            LookAt(aim);
            if (Player.CanHide && Tap(Key.Q))
            {
                Hides++;
            }
        }

        return true;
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

    /// <summary>Where the bot heads now (for tests and debugging).</summary>
    public Vector3? Heading => _goal?.Transform.Position;
}
