using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// One agent of a <see cref="NavCrowd"/>: its settings, its path to the destination and its simulated motion.
/// Settings may change at any time; the crowd reads them at its next update.
/// </summary>
public sealed class NavAgentState
{
    internal readonly int[] Corridor;
    internal readonly Vector3[] Corners;
    private float _radius = 0.4f;
    private float _height = 1.8f;
    private int _priority = 50;

    internal NavAgentState(NavCrowd crowd, int maxPathPolygons, int maxCorners)
    {
        Crowd = crowd;
        Corridor = new int[maxPathPolygons];
        Corners = new Vector3[maxCorners];
    }

    public NavCrowd Crowd { get; }

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Most the velocity changes per second, in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning rate in degrees per second; stored for whoever turns the body.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops once the remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path so as to stop at the stopping distance.</summary>
    public bool AutoBraking { get; set; } = true;

    public float Radius { get => _radius; set => _radius = MathF.Max(0.01f, value); }

    public float Height { get => _height; set => _height = MathF.Max(0.01f, value); }

    /// <summary>0..99; lower is more important: it keeps its line and others make way.</summary>
    public int AvoidancePriority { get => _priority; set => _priority = Math.Clamp(value, 0, 99); }

    /// <summary>Keeps the path but brings the agent to rest.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent steers round other agents and obstacles.</summary>
    public bool AvoidanceEnabled { get; set; } = true;

    /// <summary>The simulated position on the mesh. Setting it moves the agent there over the surface, stopping at walls.</summary>
    public Vector3 NextPosition
    {
        get => Location.Position;
        set => Crowd.MoveAgentTo(this, value);
    }

    /// <summary>The current velocity; setting it replaces the velocity the next update starts from.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The velocity the agent wants this frame: along the path, slowed near the end, bent by avoidance.</summary>
    public Vector3 DesiredVelocity { get; internal set; }

    /// <summary>The destination last requested (not snapped to the mesh).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The next corner of the path, or the agent's own position without a path.</summary>
    public Vector3 SteeringTarget => CornerCount > 0 ? Corners[0] : Location.Position;

    /// <summary>Distance along the path's corners to its end; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    public bool HasPath => CorridorCount > 0 && PathStatus != NavPathStatus.Invalid;

    public NavPathStatus PathStatus { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Where the path ends (the destination on the mesh, or the nearest reachable point when partial).</summary>
    public Vector3 PathEnd { get; internal set; }

    /// <summary>False when the agent could not be placed on the mesh.</summary>
    public bool IsOnMesh => Location.IsValid;

    /// <summary>The corners of the current path, next one first.</summary>
    public ReadOnlySpan<Vector3> PathCorners => Corners.AsSpan(0, CornerCount);

    internal NavLocation Location { get; set; }

    internal int CorridorCount { get; set; }

    internal int CornerCount { get; set; }

    internal bool HasDestination { get; set; }

    internal bool NeedsReplan { get; set; }

    internal float ReplanTimer { get; set; }

    internal int MeshVersion { get; set; }

    internal int Index { get; set; } = -1;

    /// <summary>Whether the last avoidance plan found the agent packed in a crowd (see <see cref="NavCrowd"/>).</summary>
    internal bool Packed { get; set; }

    /// <summary>The velocity the last avoidance plan chose, and the desired velocity it was chosen for.</summary>
    internal Vector2 PlannedVelocity { get; set; }

    internal Vector2 PlannedFor { get; set; }

    /// <summary>Sends the agent to <paramref name="destination"/>. Re-sending a point in the same end polygon only moves the end; false when it is off the mesh.</summary>
    public bool SetDestination(Vector3 destination) => Crowd.SetDestination(this, destination);

    /// <summary>Drops the path; the agent comes to rest.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        NeedsReplan = false;
        CorridorCount = 0;
        CornerCount = 0;
        RemainingDistance = 0f;
        PathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Teleports to the mesh point nearest <paramref name="position"/>, dropping the path; false when none is near.</summary>
    public bool Warp(Vector3 position) => Crowd.Warp(this, position);

    internal void SetDestinationValue(Vector3 destination) => Destination = destination;

    internal void SetRemaining(float value) => RemainingDistance = value;
}
