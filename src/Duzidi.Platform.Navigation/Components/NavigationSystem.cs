using System.Diagnostics;
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// The scene's navigation: bakes the mesh when the scene starts (or takes a current stored bake), keeps the enabled agents and obstacles, and
/// steps the crowd after the components' per-frame step (before animation). Agents and obstacles enabled before
/// the bake join when it is done.
/// </summary>
public sealed partial class NavigationSystem : SceneSystem
{
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();

    public NavigationSystem(NavBuildSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public NavBuildSettings Settings { get; }

    /// <summary>The baked mesh; null before the bake or when the scene has nothing walkable.</summary>
    public NavMesh? Mesh { get; private set; }

    public NavCrowd? Crowd { get; private set; }

    /// <summary>Wall-clock milliseconds the last bake took (for the log and tools; nothing simulated reads it).</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>
    /// Supplies the level geometry when the scene starts; the default gathers the scene's static, non-trigger colliders.
    /// Replace it before the scene starts to bake from other data.
    /// </summary>
    public Func<Scene, IReadOnlyList<NavInputMesh>>? InputSource { get; set; } = StaticColliders;

    private static readonly Func<Scene, IReadOnlyList<NavInputMesh>> StaticColliders = NavInputGathering.FromStaticColliders;

    public override int Order => 0;

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Bakes (or re-bakes) from <paramref name="inputs"/>; live agents snap to the new mesh and re-plan.</summary>
    public NavMesh? Bake(IEnumerable<NavInputMesh> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        var list = inputs as IReadOnlyList<NavInputMesh> ?? inputs.ToList();
        var clock = Stopwatch.StartNew();
        var mesh = NavMeshBuilder.Build(list, Settings);
        LastBakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        if (mesh == null)
        {
            Scene.Engine.Log.Warning($"Navigation: scene '{Scene.Name}' has no walkable geometry");
            return null;
        }

        Scene.Engine.Log.Info($"Navigation: baked {mesh.PolygonCount} polygons in {LastBakeMilliseconds:0} ms");
        Install(mesh);
        return mesh;
    }

    private void Install(NavMesh mesh)
    {
        var old = Mesh;
        Mesh = mesh;
        if (Crowd == null)
        {
            Crowd = new NavCrowd(mesh);
        }
        else
        {
            Crowd.ReplaceMesh(mesh);
        }

        for (var i = 0; i < _obstacles.Count; i++)
        {
            if (old != null)
            {
                _obstacles[i].Detach(old);
            }

            _obstacles[i].Attach(mesh);
        }

        for (var i = 0; i < _agents.Count; i++)
        {
            if (_agents[i].State == null)
            {
                _agents[i].Attach(Crowd);
            }
        }
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }

        if (Crowd != null)
        {
            agent.Attach(Crowd);
        }
    }

    internal void Unregister(NavMeshAgent agent)
    {
        _agents.Remove(agent);
        agent.Detach();
    }

    internal void Register(NavMeshObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle))
        {
            _obstacles.Add(obstacle);
        }

        if (Mesh != null)
        {
            obstacle.Attach(Mesh);
        }
    }

    internal void Unregister(NavMeshObstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        if (Mesh != null)
        {
            obstacle.Detach(Mesh);
        }
    }

    protected override void SceneStarted()
    {
        if (Mesh != null || InputSource == null)
        {
            return;
        }

        if (ReferenceEquals(InputSource, StaticColliders))
        {
            // The stored bake is checked against a hash read straight from the colliders; their meshes are made only to bake.
            InputHash = NavInputGathering.HashStaticColliders(Scene, Settings);
            if (!TryInstallStoredBake())
            {
                Bake(InputSource(Scene));
            }

            return;
        }

        var inputs = InputSource(Scene);
        InputHash = NavBakeFile.InputHash(inputs, Settings);
        if (!TryInstallStoredBake())
        {
            Bake(inputs);
        }
    }

    protected override void AfterUpdate(float dt)
    {
        if (Crowd == null || !(dt > 0f))
        {
            return;
        }

        for (var i = 0; i < _obstacles.Count; i++)
        {
            _obstacles[i].SyncPose();
        }

        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].BeforeStep();
        }

        Crowd.Update(dt);
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].AfterStep(dt);
        }
    }

    /// <summary>The mesh point nearest <paramref name="point"/> within <paramref name="maxDistance"/> (in each axis); false before the bake or when none.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        onMesh = point;
        if (Mesh == null)
        {
            return false;
        }

        var location = Mesh.FindNearest(point, new Vector3(maxDistance));
        onMesh = location.IsValid ? location.Position : point;
        return location.IsValid;
    }

    /// <summary>Plans a path without an agent; <see cref="NavPathStatus.Invalid"/> before the bake.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Crowd == null)
        {
            path.Clear();
            return NavPathStatus.Invalid;
        }

        return Crowd.Query.FindPath(from, to, path, Crowd.SnapExtents);
    }

    /// <summary>Appends the mesh polygons as triangles (three points each) for debug drawing.</summary>
    public void GetDebugTriangles(List<Vector3> triangles) => NavDebugDraw.AppendPolygons(Mesh, triangles);

    /// <summary>Appends every agent's remaining path as line segments (two points each) for debug drawing.</summary>
    public void GetDebugPaths(List<Vector3> lines) => NavDebugDraw.AppendPaths(Crowd, lines);

    public override void Dispose()
    {
        _agents.Clear();
        _obstacles.Clear();
        Crowd = null;

        // The scene is over: a mesh read from a stored bake passes its buffers on to the next scene that reads it.
        Mesh?.Retire();
        Mesh = null;
        base.Dispose();
    }
}
