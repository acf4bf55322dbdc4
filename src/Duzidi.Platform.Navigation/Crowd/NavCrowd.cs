using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Steps a set of agents over one mesh: path upkeep, steering along the corners, local avoidance, movement
/// constrained to the surface and separation of overlapping agents. <see cref="Update"/> also applies pending
/// carving. Steady-state updates allocate nothing. Agents are processed in the order they were added.
/// </summary>
public sealed partial class NavCrowd
{
    private readonly List<NavAgentState> _agents = new();
    private readonly LocalAvoidance _avoidance = new();
    private readonly int _maxPathPolygons;
    private readonly int _maxCorners;
    private Vector2[] _chosen = new Vector2[16];
    private Vector2[] _displacement = new Vector2[16];
    private bool[] _unsettled = new bool[16];
    private bool[] _unsettledNext = new bool[16];

    public NavCrowd(NavMesh mesh, int maxPathPolygons = 1024, int maxCorners = 256)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Mesh = mesh;
        Query = new NavQuery(mesh);
        _maxPathPolygons = Math.Max(1, maxPathPolygons);
        _maxCorners = Math.Max(2, maxCorners);
    }

    public NavMesh Mesh { get; private set; }

    public NavQuery Query { get; private set; }

    /// <summary>Half size of the box searched when snapping agents and destinations to the mesh.</summary>
    public Vector3 SnapExtents { get; set; } = NavQuery.DefaultExtents;

    public IReadOnlyList<NavAgentState> Agents => _agents;

    /// <summary>Adds an agent at the mesh point nearest <paramref name="position"/>; check <see cref="NavAgentState.IsOnMesh"/>.</summary>
    public NavAgentState AddAgent(Vector3 position) => AddAgent(position, null);

    /// <summary>
    /// Adds an agent, reusing <paramref name="recycle"/> (an agent of this crowd that was removed) so that switching an
    /// agent off and on again allocates nothing; its path and motion start afresh.
    /// </summary>
    public NavAgentState AddAgent(Vector3 position, NavAgentState? recycle)
    {
        NavAgentState agent;
        if (recycle != null && recycle.Crowd == this && recycle.Index < 0)
        {
            agent = recycle;
            agent.ResetPath();
            agent.Velocity = Vector3.Zero;
            agent.DesiredVelocity = Vector3.Zero;
            agent.PathEnd = Vector3.Zero;
            agent.ReplanTimer = 0f;
            agent.Packed = false;
        }
        else
        {
            agent = new NavAgentState(this, _maxPathPolygons, _maxCorners);
        }

        agent.Location = Mesh.FindNearest(position, SnapExtents);
        agent.MeshVersion = Mesh.Version;
        agent.Index = _agents.Count;
        _agents.Add(agent);
        if (_chosen.Length < _agents.Count)
        {
            Array.Resize(ref _chosen, _agents.Count * 2);
            Array.Resize(ref _displacement, _agents.Count * 2);
            Array.Resize(ref _unsettled, _agents.Count * 2);
            Array.Resize(ref _unsettledNext, _agents.Count * 2);
        }

        return agent;
    }

    /// <summary>Takes an agent out of the crowd; others stop avoiding it at once.</summary>
    public void RemoveAgent(NavAgentState agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (agent.Index < 0 || agent.Index >= _agents.Count || _agents[agent.Index] != agent)
        {
            return;
        }

        _agents.RemoveAt(agent.Index);
        for (var i = agent.Index; i < _agents.Count; i++)
        {
            _agents[i].Index = i;
        }

        agent.Index = -1;
        agent.Velocity = Vector3.Zero;
        agent.DesiredVelocity = Vector3.Zero;
    }

    /// <summary>Switches to a newly baked mesh; every agent is snapped again and re-plans.</summary>
    public void ReplaceMesh(NavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Mesh = mesh;
        Query = new NavQuery(mesh);
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].MeshVersion = -1;
        }
    }

    /// <summary>Advances every agent by <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        Mesh.UpdateCarving();
        var count = _agents.Count;
        for (var i = 0; i < count; i++)
        {
            var agent = _agents[i];
            if (agent.MeshVersion != Mesh.Version)
            {
                Resnap(agent);
            }

            if (agent.ReplanTimer > 0f)
            {
                agent.ReplanTimer -= dt;
                if (agent.ReplanTimer <= 0f)
                {
                    agent.NeedsReplan = true;
                }
            }

            if (agent.NeedsReplan && agent.HasDestination)
            {
                Replan(agent);
            }

            ComputeDesiredVelocity(agent, dt);
        }

        _step++;
        PrepareNeighbourSearch();
        for (var i = 0; i < count; i++)
        {
            _chosen[i] = Avoid(i);
        }

        for (var i = 0; i < count; i++)
        {
            Integrate(_agents[i], _chosen[i], dt);
        }

        Separate();
        for (var i = 0; i < count; i++)
        {
            RefreshCorners(_agents[i]);
        }
    }

    private void Resnap(NavAgentState agent)
    {
        agent.MeshVersion = Mesh.Version;
        agent.Location = Mesh.FindNearest(agent.Location.Position, SnapExtents);
        agent.CorridorCount = 0;
        agent.CornerCount = 0;
        agent.NeedsReplan = agent.HasDestination;
        if (!agent.HasDestination)
        {
            agent.PathStatus = NavPathStatus.Invalid;
            agent.SetRemaining(0f);
        }
    }
}
