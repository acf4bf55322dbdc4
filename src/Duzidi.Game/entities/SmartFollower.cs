using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Game.Sound;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Entities;

/// <summary>
/// The stalker: patrols between tagged checkpoints, hunts on sight or at close range, searches the last known place,
/// can be stunned, called, teleported and reset, and kills a player it reaches (its attack lives in the Attack file).
/// </summary>
public sealed partial class SmartFollower : Component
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

    /// <summary>One kill staging: the state to play and the delays of the grab and the look.</summary>
    public sealed class KillSettings
    {
        public string killAnimationName = string.Empty;
        public float grabTime;
        public float lookAtTime;
    }

    public NavMeshAgent? _agent;
    public FieldOfView? _view;
    public HumanIK? _ik;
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
    public KillSettings killNormal = new();
    public KillSettings killWardrobe = new();
    public KillSettings killBed = new();
    public KillSettings killBox = new();
    public string checkPointTag = "CheckPointA";
    public IFollowerStates currenState = IFollowerStates.Patrol;
    public AudioSource? hammerHit;
    public SyncCenter? _voiceSync;
    public AudioSource? voiceSource;
    public AudioClip[] voices = Array.Empty<AudioClip>();
    public SubVoice? voiceLines;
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

    // Traps made ahead once the stalker is set to place them; a level rarely sees more than a few.
    private const int PreparedTrapCount = 4;

    private IFollowerStates _loggedState;
    private PreparedCopies? _traps;

    protected override void Start()
    {
        _mg = Scene.FindObjectOfType<GameStateManager>();
        _agent = GetComponent<NavMeshAgent>();
        _view = GetComponent<FieldOfView>();
        _ik = GetComponent<HumanIK>();
        _anim = GetComponent<Animator>();
        _pl = Scene.FindObjectOfType<PlayerMotor>();
        if (_ik != null)
        {
            _ik.target = _pl?.mainCam;
        }

        checkPoints = Scene.FindObjectsWithTag(checkPointTag);
        startpos = Transform.Position;
        currentCheckpoint = RandomCheckpoint();
    }

    protected override void Update()
    {
        if (spawnBomb && _traps == null && bomb != null)
        {
            _traps = new PreparedCopies(Scene, bomb, PreparedTrapCount);
        }

        if (!_active)
        {
            return;
        }

        if (_anim != null)
        {
            _anim.Enabled = true;
        }

        SetMove();
        switch (currenState)
        {
            case IFollowerStates.Patrol:
                Patrol();
                break;
            case IFollowerStates.Hunt:
                Hunt();
                break;
            case IFollowerStates.Check:
                Check();
                break;
            case IFollowerStates.Stunned:
                Stunned();
                break;
        }

        LogStateChange();
    }

    // The states' names as text, so a state-change line formats no enum value.
    private static readonly string[] StateNames = Enum.GetNames<IFollowerStates>();

    /// <summary>One info line per change of state, for following a run in the log.</summary>
    private void LogStateChange()
    {
        if (currenState != _loggedState)
        {
            if (Log.IsListening)
            {
                Log.Info($"{_name}: {StateNames[(int)_loggedState]} -> {StateNames[(int)currenState]} at {Time.Time:0.00} s");
            }

            _loggedState = currenState;
        }
    }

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

    /// <summary>Stuns the stalker where it stands; ignored while the player is being attacked.</summary>
    public void Pause()
    {
        if (_pl != null && _pl.isAttacked)
        {
            return;
        }

        isFollow = false;
        currenState = IFollowerStates.Stunned;
        _agent?.SetDestination(Transform.Position);
    }

    /// <summary>Back to patrolling from any state, with the voice at pitch 1.1.</summary>
    public void UnPause()
    {
        _anim?.SetBool("Stunned", false);
        currenState = IFollowerStates.Patrol;
        if (voiceSource != null)
        {
            voiceSource.Pitch = 1.1f;
        }
    }

    /// <summary>Comes out at <paramref name="_position"/> facing its parent (the portal), walks to <paramref name="walkTarget"/> and hunts 3 s later.</summary>
    public void Teleport(Transform _position, Transform walkTarget)
    {
        currenState = IFollowerStates.Teleport;
        if (_agent != null)
        {
            _agent.Enabled = false;
        }

        Transform.Position = _position.Position;
        Transform.Rotation = _position.Parent?.Rotation ?? _position.Rotation;
        _anim?.Play("Teleport");
        if (_agent != null)
        {
            _agent.Enabled = true;
        }

        _agent?.SetDestination(walkTarget.Position);
        Invoke(nameof(TeleportWait), 3f);
    }

    /// <summary>Back to the start position and to patrolling; frees the player it held and zeroes the left hand.</summary>
    public void Reset()
    {
        if (_voiceSync != null)
        {
            _voiceSync.Enabled = false;
        }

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

        if (_view != null)
        {
            _view.canSeePlayer = false;
        }

        currenState = IFollowerStates.Patrol;
        _active = true;
        currentCheckpoint = startpos;
        DisableIK();
    }

    /// <summary>Copies the trap at the left hand's x and z on the stalker's own floor height; called by the trap-placing animation.</summary>
    public void PlaceTrap()
    {
        if (bomb == null)
        {
            return;
        }

        var hand = _anim?.GetBoneTransform(HumanBone.LeftHand);
        var at = hand?.Position ?? Transform.Position;
        var position = new Vector3(at.X, Transform.Position.Y, at.Z);
        if (_traps != null)
        {
            _traps.Take(position, Quaternion.Identity);
        }
        else
        {
            Scene.Instantiate(bomb, position, Quaternion.Identity);
        }
    }

    private void PlacingTrap()
    {
        currenState = IFollowerStates.PlaceTrap;
        _anim?.SetTrigger("PlaceTrap");
        _agent?.SetDestination(Transform.Position);
        Invoke(nameof(EndPlaceTrap), 3f);
    }

    private void EndPlaceTrap() => currenState = IFollowerStates.Patrol;

    private void TeleportWait() => currenState = IFollowerStates.Hunt;

    private Vector3 RandomCheckpoint() =>
        checkPoints.Length == 0 ? Vector3.Zero : checkPoints[Random.Range(0, checkPoints.Length)].Transform.Position;

    private void SetMove() => _anim?.SetFloat("Move", Math.Clamp(_agent?.DesiredVelocity.Length() ?? 0f, 0f, 1f));
}
