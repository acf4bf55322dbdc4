/*
 * Each frame Update chooses between chasing a player in view and stepping a patrol, and both steer
 * the same agent. Follow refreshes the chase and may hand over to Attack, while PatrolStep picks
 * checkpoints, times the wait and clears the chase flag. Three flags gate that loop: startPatrol
 * is raised by a delayed call from Start, active drops when Attack succeeds and returns in Reset,
 * and isDied is final. Killed sets isDied at once, then a delayed call stops the animator and
 * destroys the component.
 */
using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Entities;

/// <summary>
/// Wanders between tagged checkpoints (an obstacle while it waits at one), rushes a player it sees, kills at close
/// range by rising in front of the camera, and can be killed; a dead spider ignores resets.
/// </summary>
public sealed class Spider : Component
{
    public NavMeshAgent? agent;
    public NavMeshObstacle? _obstacle;
    public PlayerMotor? pl;
    public Animator? _anim;
    public FieldOfView? _view;
    public string checkPointTag = "CheckPointA";
    public float waitTime = 3f;
    public float safeDistance = 9f;
    public float killHeight = 1.5f;
    public bool grabPlayer;
    public AudioSource? voiceSource;
    public AudioClip[] screams = Array.Empty<AudioClip>();
    public AudioClip? killScream;
    public AudioClip? dieScream;
    public AudioSource? hitSource;
    public float _waitTimer;
    /// <summary>
    /// Vector3.Zero means "none chosen", so a checkpoint exactly at the world origin would never
    /// count as a target.
    /// </summary>
    public Vector3 currentCheckpoint;
    public Vector3 startPos;
    public SceneObject[] checkPoints = Array.Empty<SceneObject>();
    public bool startPatrol;
    public bool isDied;
    public bool active;
    /// <summary>
    /// Stays true after the player leaves view, so the chase goes on to the last position seen
    /// until PatrolStep clears it.
    /// </summary>
    public bool isFollow;

    protected override void Start()
    {
        active = true;
        _view = GetComponent<FieldOfView>();
        agent = GetComponent<NavMeshAgent>();
        _obstacle = GetComponent<NavMeshObstacle>();
        _anim = GetComponent<Animator>();
        pl = Scene.FindObjectOfType<PlayerMotor>();
        startPos = Transform.Position;
        checkPoints = Scene.FindObjectsWithTag(checkPointTag);
        if (agent != null)
        {
            agent.AvoidancePriority = Random.Range(1, 99);
        }

        // Until this delay of 0.1 to 4 s runs out Update returns early, so the spider ignores even
        // a player in view.
        Invoke(nameof(StartPatrol), Random.Range(0.1f, 4f));
    }

    public void StartPatrol() => startPatrol = true;

    protected override void Update()
    {
        if (isDied || !active || !startPatrol)
        {
            return;
        }

        // Speeds of 1 and above all read as 1, so 3.5 gives 1 and 0.4 gives 0.4; with no agent the
        // value is 0.
        _anim?.SetFloat("Move", Math.Clamp(agent?.DesiredVelocity.Length() ?? 0f, 0f, 1f));
        if (_view != null && _view.canSeePlayer)
        {
            Follow();
        }

        // Follow may just have attacked and cleared active. Without this second test PatrolStep
        // would run in the same frame and could switch the agent back on during the kill.
        if (!active)
        {
            return;
        }

        if (isFollow)
        {
            if (DistanceToPlayer > safeDistance)
            {
                PatrolStep();
            }

            // A chase within safeDistance holds only while the path is complete; a partial or
            // invalid path, or no agent, drops through to patrolling.
            if (agent != null && agent.PathStatus == NavPathStatus.Complete)
            {
                return;
            }
        }

        PatrolStep();
    }

    /// <summary>
    /// Infinity for a missing player makes the safeDistance test pass and the attack test fail, so
    /// the spider just patrols.
    /// </summary>
    private float DistanceToPlayer => pl == null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, pl.Transform.Position);

    private void Follow()
    {
        SetAgent(true);
        // Follow runs each frame the player is in view; the flag limits the scream to the moment a
        // chase begins.
        if (!isFollow)
        {
            RandomScream();
            isFollow = true;
        }

        if (pl == null)
        {
            return;
        }

        agent?.SetDestination(pl.Transform.Position);
        // With a stopping distance of 2 the attack starts under 3 units. Without an agent the
        // limit is 0, which no distance is below.
        if (DistanceToPlayer < (agent?.StoppingDistance ?? 0f) * 1.5f && pl.attackingEntity == null)
        {
            Attack();
        }
    }

    private void PatrolStep()
    {
        isFollow = false;
        // Clamping lands on exactly 0, which the equality test at the end of this method relies
        // on.
        _waitTimer = Math.Clamp(_waitTimer - Time.DeltaTime, 0f, waitTime);
        if (currentCheckpoint == Vector3.Zero && checkPoints.Length > 0)
        {
            currentCheckpoint = checkPoints[Random.Range(0, checkPoints.Length)].Transform.Position;
            RandomScream();
        }

        // Arrival allows a tenth beyond the stopping distance, 2.2 for 2. It clears the target and
        // refills the timer, so the next frame picks a new checkpoint but walking waits until
        // waitTime has passed. Picking the checkpoint it already stands on starts the wait over.
        if (Vector3.Distance(Transform.Position, currentCheckpoint) <= (agent?.StoppingDistance ?? 0f) * 1.1f)
        {
            SetAgent(false);
            currentCheckpoint = Vector3.Zero;
            _waitTimer = waitTime;
        }

        if (currentCheckpoint != Vector3.Zero && _waitTimer == 0f)
        {
            SetAgent(true);
            agent?.SetDestination(currentCheckpoint);
        }
    }

    /// <summary>The agent on and the obstacle off, or the reverse.</summary>
    private void SetAgent(bool walking)
    {
        if (_obstacle != null)
        {
            _obstacle.Enabled = !walking;
        }

        if (agent != null)
        {
            agent.Enabled = walking;
        }
    }

    /// <summary>Plays <paramref name="clip"/> on the voice, or a random scream when none is given.</summary>
    private void RandomScream(AudioClip? clip = null)
    {
        if (voiceSource == null)
        {
            return;
        }

        // A killScream or dieScream left unset arrives here as null and is replaced by a random
        // scream.
        if (clip == null && screams.Length > 0)
        {
            clip = screams[Random.Range(0, screams.Length)];
        }

        voiceSource.Clip = clip;
        voiceSource.Play();
    }

    private void Attack()
    {
        // Only one entity may hold the player at a time; attackingEntity is claimed below, before
        // anything else can start an attack.
        if (pl == null || pl.attackingEntity != null)
        {
            return;
        }

        if (grabPlayer)
        {
            pl.isGrabbed = true;
        }

        pl.attackingEntity = SceneObject;
        Scene.FindObjectOfType<GameStateManager>()?.DisableActions();
        pl.isAttacked = true;
        // The agent goes off before the body is lifted, so navigation does not drive the position
        // while it is raised.
        if (agent != null)
        {
            agent.Enabled = false;
        }

        active = false;
        isFollow = false;
        pl.lookEntity = true;
        RandomScream(killScream);
        _anim?.Play("Kill");
        Transform.Position += Vector3.UnitY * killHeight;
        if (pl.mainCam != null)
        {
            Transform.Rotation = SmartFollower.YawToward(Transform.Position, pl.mainCam.Position);
        }
    }

    /// <summary>Back to the start, facing +z, patrolling; a dead spider stays dead.</summary>
    public void Reset()
    {
        if (isDied)
        {
            return;
        }

        if (agent != null)
        {
            // The agent is off during the move and on again afterwards, so it resumes from
            // startPos. The chosen checkpoint and the wait timer carry over.
            agent.Enabled = false;
        }

        startPatrol = false;
        Transform.Position = startPos;
        Transform.Rotation = Quaternion.Identity;
        if (agent != null)
        {
            agent.Enabled = true;
        }

        active = true;
        _anim?.Play("Locomotion");
        startPatrol = true;
    }

    /// <summary>Dies once: screams, plays "Killed", faces the player and freezes for good 4 s later.</summary>
    public void Killed()
    {
        if (isDied)
        {
            return;
        }

        DisableScript();
        isFollow = false;
        RandomScream(dieScream);
        _anim?.Play("Killed");
        // Blocks Update and Reset at once, while the animator keeps running for the 4 s until
        // DisableEverything, leaving time for "Killed" to play.
        isDied = true;
        if (agent != null)
        {
            agent.Enabled = false;
        }

        if (_obstacle != null)
        {
            _obstacle.Enabled = false;
        }

        if (pl != null)
        {
            Transform.Rotation = SmartFollower.YawToward(Transform.Position, pl.Transform.Position);
        }
    }

    public void GrabPlayer()
    {
        if (pl != null)
        {
            pl.isGrabbed = true;
        }
    }

    public void HitPlayer() => pl?.camAnim?.Play("Hit");

    /// <summary>
    /// Attack itself deals no damage; the 100 points land only when this is called, which nothing
    /// in this class does.
    /// </summary>
    public void Kill() => Scene.FindObjectOfType<GameStateManager>()?.GetDamage(100);

    public void HitSound() => hitSource?.Play();

    public void DisableScript() => Invoke(nameof(DisableEverything), 4f);

    /// <summary>Stops the animator and removes this behaviour; the body stays where it is.</summary>
    public void DisableEverything()
    {
        if (_anim != null)
        {
            _anim.Enabled = false;
        }

        Scene.Destroy(this);
    }
}
