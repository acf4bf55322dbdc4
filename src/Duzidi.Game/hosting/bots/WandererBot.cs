/*
 * Drives the player through a small state machine in which each Think call advances the current
 * plan. Walking to a random place leads to looking around there, which ends in either another walk
 * or a trip to a hide spot, and a stay in hiding ends in a new walk. Being attacked, or hiding
 * outside the Hidden plan, takes precedence over the plan. The plans share one deadline, which
 * whoever switches the plan has to set along with it.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Walks to random places on the navigation mesh, looks around there, interacts with whatever its crosshair meets,
/// now and then hides for a while, drops what it holds or uses its weapon. Meant to exercise the game for a long time.
/// </summary>
public sealed class WandererBot : PlayerBot
{
    private enum Plan
    {
        Walk,
        LookAround,
        Hide,
        Hidden,
    }

    private readonly BotTargets _targets = new();
    private Plan _plan;
    /// <summary>
    /// Deadline on the Now clock, whose meaning depends on the plan: giving up for Walk and Hide,
    /// normal end for LookAround and Hidden.
    /// </summary>
    private double _planUntil;
    private float _lookYaw;
    private float _lookPitch;
    private HideSpot? _spot;
    /// <summary>
    /// Negative infinity lets the first interaction pass the one-second spacing test.
    /// </summary>
    private double _interactedAt = double.NegativeInfinity;

    public WandererBot(ulong seed = 11)
        : base("wanderer", seed)
    {
    }

    public int Interactions { get; private set; }

    public int Hides { get; private set; }

    public int PlacesReached { get; private set; }

    protected override void SceneChanged(Scene scene)
    {
        _spot = null;
        StartWalk();
    }

    protected override void Think()
    {
        if (Player.IsAttacked)
        {
            Stand();
            return;
        }

        // Covers a player who is in hiding while the plan is another one: E is tapped on each
        // Think until IsHiding clears, and the plan waits meanwhile.
        if (Player.IsHiding && _plan != Plan.Hidden)
        {
            Tap(Key.E);
            return;
        }

        switch (_plan)
        {
            case Plan.Walk:
                Walk();
                break;
            case Plan.LookAround:
                LookAround();
                break;
            case Plan.Hide:
                GoHide();
                break;
            case Plan.Hidden:
                StayHidden();
                break;
        }
    }

    private void StartWalk()
    {
        _plan = Plan.Walk;
        _planUntil = Now + 30.0;
        Walker.Clear();
    }

    private void Walk()
    {
        if (!Walker.HasGoal)
        {
            if (!BotTargets.RandomPlace(Scene.Navigation(), Random, out var place))
            {
                Stand();
                return;
            }

            Walker.SetGoal(place);
        }

        var status = WalkTo(Walker.Goal, 0.6f);
        InteractWithAimed();
        if (status == WalkStatus.Arrived)
        {
            PlacesReached++;
            StartLookAround();
        }
        else if (status == WalkStatus.NoPath || Now > _planUntil)
        {
            // Clearing the goal here makes the next Walk draw another random place with a fresh 30
            // seconds.
            StartWalk();
        }
    }

    private void StartLookAround()
    {
        Walker.Clear();
        Stand();
        _plan = Plan.LookAround;
        _planUntil = Now + Random.Range(1f, 3f);
        _lookYaw = Player.LookYaw + Random.Range(-150f, 150f);
        _lookPitch = Random.Range(-35f, 20f);
    }

    private void LookAround()
    {
        Stand();
        LookTowards(_lookYaw, _lookPitch);
        InteractWithAimed();
        if (Now < _planUntil)
        {
            return;
        }

        // One roll decides both actions: 0.10 drops a held item, but empty-handed it falls through
        // to TapUse, as 0.20 does either way. Hiding is rolled separately below.
        var roll = Random.Value;
        if (roll < 0.15f && Player.HeldItem != null)
        {
            Tap(Key.G);
        }
        else if (roll < 0.25f)
        {
            TapUse();
        }

        if (Random.Value < 0.25f)
        {
            _spot = _targets.HideSpotAt(Scene, Random.Range(0, 64));
            if (_spot != null)
            {
                _plan = Plan.Hide;
                _planUntil = Now + 25.0;
                return;
            }
        }

        StartWalk();
    }

    private void GoHide()
    {
        if (_spot == null || !_spot.SceneObject.ActiveInHierarchy || Now > _planUntil)
        {
            StartWalk();
            return;
        }

        var aim = AimPoint(_spot.SceneObject);
        var status = WalkTo(aim, 1.4f);
        // NoPath counts as near enough to try, since CanHide still decides. While it is false or
        // the tap is refused, the plan stays Hide and tries again until the deadline.
        if (status is WalkStatus.Arrived or WalkStatus.NoPath || BotWalker.FlatDistance(Player.Position, aim) < 1.6f)
        {
            Stand();
            LookAt(aim);
            if (Player.CanHide && Tap(Key.Q))
            {
                Hides++;
                _plan = Plan.Hidden;
                _planUntil = Now + Random.Range(2f, 6f);
            }
        }
    }

    private void StayHidden()
    {
        Stand();
        // The target is always one degree past the current yaw, so the view keeps turning slowly.
        LookTowards(Player.LookYaw + 1f, 0f);
        if (Now >= _planUntil || !Player.IsHiding)
        {
            Tap(Key.E);
            StartWalk();
        }
    }

    /// <summary>Taps interact on anything interactive under the crosshair, at most once a second.</summary>
    private void InteractWithAimed()
    {
        if (Now - _interactedAt < 1.0 || !Aimed(out var hit) || !PlayerActions.IsInteractive(hit.SceneObject.Tag))
        {
            return;
        }

        // Only a tap that went through starts the one-second wait; a refused one may be retried on
        // the next call.
        if (Tap(Key.F))
        {
            _interactedAt = Now;
            Interactions++;
        }
    }
}
