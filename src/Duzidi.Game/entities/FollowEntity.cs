/*
 * Steers the agent of the SimpleAI on the same object towards the player or between randomly
 * picked path points. Update first acts on the state chosen in the previous frame, then chooses
 * the next one by distance, so a change of state moves the agent one frame later. The music volume
 * already follows the new choice.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Entities;

/// <summary>A simple chaser beside a <see cref="SimpleAI"/>: wanders between path points and walks at a player within range, fading its chase music.</summary>
public sealed class FollowEntity : Component
{
    public enum AI_STATE
    {
        FOLLOW_PLAYER = 0,
        FOLLOW_PATH = 1,
    }

    public AI_STATE _aiState = AI_STATE.FOLLOW_PATH;
    public Transform[] _pathPoints = Array.Empty<Transform>();
    public Transform? targetPoint;
    public float _range = 1f;
    public float _waitTime = 2f;
    public float _followRange = 10f;
    public NavMeshAgent? _agent;
    public Transform? player;
    public SimpleAI? _ai;
    public AudioSource? _chaseMusic;
    /// <summary>
    /// Seconds left to linger at the current point; a chase refills it, so the wait starts over
    /// afterwards.
    /// </summary>
    public float _WAIT;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _ai = GetComponent<SimpleAI>();
        player = Scene.FindObjectOfType<PlayerMotor>()?.Transform;
        // Needs at least one path point, since indexing an empty array throws.
        targetPoint = _pathPoints[Random.Range(0, _pathPoints.Length)];
        _WAIT = _waitTime;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_aiState == AI_STATE.FOLLOW_PLAYER)
        {
            FollowPlayer();
        }
        else
        {
            FollowPath(dt);
        }

        // Without a player the distance is infinite, which keeps the path state.
        var distance = player == null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, player.Position);
        _aiState = distance < _followRange ? AI_STATE.FOLLOW_PLAYER : AI_STATE.FOLLOW_PATH;
        if (_chaseMusic != null)
        {
            // A full fade in takes one second, a full fade out a little over three.
            var rate = _aiState == AI_STATE.FOLLOW_PLAYER ? 1f : -0.3f;
            _chaseMusic.Volume = Math.Clamp(_chaseMusic.Volume + (dt * rate), 0f, 1f);
        }
    }

    private void FollowPlayer()
    {
        _WAIT = _waitTime;
        if (player != null)
        {
            _ai?._agent?.SetDestination(player.Position);
        }
    }

    private void FollowPath(float dt)
    {
        if (targetPoint == null)
        {
            return;
        }

        if (Vector3.Distance(Transform.Position, targetPoint.Position) < _range)
        {
            // The wait runs down only while the point is within _range.
            _WAIT -= dt;
            if (_WAIT <= 0f)
            {
                targetPoint = _pathPoints[Random.Range(0, _pathPoints.Length)];
                _WAIT = _waitTime;
            }
        }

        _ai?._agent?.SetDestination(targetPoint.Position);
    }
}
