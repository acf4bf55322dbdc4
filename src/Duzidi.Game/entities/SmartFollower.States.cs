/*
 * Holds one step method per state, of which the stalker's Update runs one each frame according to
 * currenState. A step changes state by assigning currenState, which takes effect on the next frame
 * while the rest of the current step still runs. Hunt records lastPlayerPos and Check searches
 * there. A zero vector in currentCheckpoint or lastPlayerPos means that no point is set.
 */
using System.Numerics;

namespace Duzidi.Game.Entities;

/// <summary>The per-frame steps of the stalker's states.</summary>
public sealed partial class SmartFollower
{
    /// <summary>The point on the floor under the player's eyes: the camera moved down by the rig's local height.</summary>
    public Vector3 PlayerFloorPoint()
    {
        if (_pl?.mainCam == null)
        {
            return _pl?.Transform.Position ?? Vector3.Zero;
        }

        // With the camera at height 2.6 and the rig's local height 1.6, the result lies at 1.0;
        // without a rig nothing is subtracted.
        var rigHeight = _pl.camAnim?.Transform.LocalPosition.Y ?? 0f;
        return _pl.mainCam.Position - (Vector3.UnitY * rigHeight);
    }

    private float StoppingDistance => _agent?.StoppingDistance ?? 0f;

    /// <summary>
    /// Infinity for a missing player makes the close-range tests fail.
    /// </summary>
    private float DistanceToPlayer => _pl == null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, _pl.Transform.Position);

    private bool SeesPlayer => _view != null && _view.canSeePlayer;

    private void Patrol()
    {
        isFollow = false;
        SetHeadWeight(0f);
        if (SeesPlayer)
        {
            PlayLine("Follow");
            currenState = IFollowerStates.Hunt;
        }

        if (_pl != null && DistanceToPlayer < minHuntDistance && !_pl.isHiding)
        {
            // A player more than 1 unit above or below, such as on another floor, doesn't start a
            // hunt by closeness; the frame ends before the checkpoint steps.
            if (MathF.Abs(_pl.Transform.Position.Y - Transform.Position.Y) > 1f)
            {
                return;
            }

            PlayLine("Follow");
            currenState = IFollowerStates.Hunt;
        }

        _waitTimer = Math.Clamp(_waitTimer - Time.DeltaTime, 0f, waitTime);
        if (currentCheckpoint == Vector3.Zero)
        {
            currentCheckpoint = RandomCheckpoint();
        }

        // The extra tenth gives arrival some slack, since the agent halts around its stopping
        // distance: a distance of 2 counts as reached at 2.2.
        if (Vector3.Distance(Transform.Position, currentCheckpoint) <= StoppingDistance * 1.1f)
        {
            PlayLine("Patrol");
            currentCheckpoint = Vector3.Zero;
            _waitTimer = waitTime;
        }

        // The next checkpoint is picked on the frame after arrival, but the agent is sent there
        // only once the wait has run down to 0.
        if (currentCheckpoint != Vector3.Zero && _waitTimer == 0f)
        {
            _agent?.SetDestination(currentCheckpoint);
        }
    }

    private void Hunt()
    {
        // Drops a trap still pending from an earlier search, so it can't interrupt the chase by
        // switching state.
        CancelInvoke(nameof(PlacingTrap));
        isFollow = true;
        if (SeesPlayer)
        {
            // Sight refills the timer; with the default of 3, the hunt turns into a search after
            // three seconds without it.
            _huntTimer = hidingOffset;
        }
        else
        {
            _huntTimer -= Time.DeltaTime;
            if (_huntTimer <= 0f)
            {
                currenState = IFollowerStates.Check;
            }
        }

        // Updated even while the player is out of sight, so the search starts from where the
        // player was on the hunt's last frame.
        lastPlayerPos = PlayerFloorPoint();
        if (_pl != null && !_pl.isAttacked && Vector3.Distance(Transform.Position, lastPlayerPos) < attackDistance)
        {
            Attack();
            // Attack can disable the agent, so no new destination is given after it.
            return;
        }

        SetMove();
        _agent?.SetDestination(lastPlayerPos);
    }

    private void Check()
    {
        SetHeadWeight(0f);
        var goal = lastPlayerPos == Vector3.Zero ? PlayerFloorPoint() : lastPlayerPos;
        if (_pl != null && DistanceToPlayer < minHuntDistance && !_pl.isHiding)
        {
            currenState = IFollowerStates.Hunt;
        }

        if (SeesPlayer)
        {
            currenState = IFollowerStates.Hunt;
        }

        if (Vector3.Distance(Transform.Position, goal) < 2f * StoppingDistance)
        {
            _searchTImer -= Time.DeltaTime;
            if (_searchTImer <= 0f)
            {
                PlayLine("Seek");
                if (spawnBomb)
                {
                    Invoke(nameof(PlacingTrap), placeBombOffset);
                }

                currenState = IFollowerStates.Patrol;
                _searchTImer = 0f;
            }
        }
        else
        {
            // The countdown restarts whenever the stalker is outside twice the stopping distance,
            // so the search time is spent near the goal.
            _searchTImer = checkTimer;
        }

        _agent?.SetDestination(goal);
    }

    private void Stunned()
    {
        _anim?.SetBool("Stunned", true);
        if (voiceSource != null)
        {
            // From the 1.1 left by UnPause, the clamp cuts the pitch to 1 on the first frame; it
            // then reaches 0 after about two seconds.
            voiceSource.Pitch = Math.Clamp(voiceSource.Pitch - (0.5f * Time.DeltaTime), 0f, 1f);
        }
    }

    private void SetHeadWeight(float weight)
    {
        if (_ik != null)
        {
            _ik._headIK.weight = weight;
        }
    }
}
