using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Entities;

/// <summary>The stalker: patrols, hunts, checks, can be stunned, called, teleported and reset.</summary>
public sealed class SmartFollower : Component
{
    public enum IFollowerStates
    {
        Patrol = 0,
        Hunt = 1,
        Check = 2,
        Stunned = 3,
        Teleport = 4,
        PlaceTrap = 5,
    }

    public NavMeshAgent? _agent;
    public Animator? _anim;
    public PlayerMotor? _pl;
    public string _name = "Mirna";
    public SceneObject? _camera;
    public float attackDistance = 3f;
    public float hidingOffset = 3f;
    public float minHuntDistance = 4f;
    public float waitTime = 2f;
    public float checkTimer = 4f;
    public bool spawnBomb;
    public float placeBombOffset = 4f;
    public Template? bomb;
    public string checkPointTag = "CheckPointA";
    public IFollowerStates currenState = IFollowerStates.Patrol;
    public AudioSource? hammerHit;
    public AudioSource? voiceSource;
    public AudioClip[] voices = Array.Empty<AudioClip>();
    public bool _active = true;
    public SceneObject[] checkPoints = Array.Empty<SceneObject>();
    public Vector3 currentCheckpoint;
    public float _waitTimer;
    public Vector3 lastPlayerPos;
    public float _searchTImer;
    public float _huntTimer;
    public Vector3 startpos;
    public GameStateManager? _mg;
    public bool isFollow;

    /// <summary>A patrolling stalker makes <paramref name="pos"/> its next checkpoint; in any other state it hunts.</summary>
    public void Call(Vector3 pos)
    {
        if (currenState == IFollowerStates.Patrol)
        {
            currentCheckpoint = pos;
        }
        else
        {
            currenState = IFollowerStates.Hunt;
        }
    }

    /// <summary>Back to the start position and to patrolling; frees the player it held.</summary>
    public void Reset()
    {
        Transform.Position = startpos;
        if (_pl != null)
        {
            _pl.attackingEntity = null;
            _pl.isAttacked = false;
        }

        voiceSource?.Stop();
        _anim?.Play("Move");
        if (_agent != null)
        {
            _agent.Enabled = true;
        }

        currenState = IFollowerStates.Patrol;
        _active = true;
        currentCheckpoint = startpos;
    }
}
