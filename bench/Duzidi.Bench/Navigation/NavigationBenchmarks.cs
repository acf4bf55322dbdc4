/*
 * Measures navigation in three stages on the same generated building: baking the mesh, querying
 * paths and carving a door, and moving a crowd. The query and crowd classes bake their own mesh in
 * setup and draw fixed-seed points from it, so runs are repeatable. Both also run their measured
 * work during setup, and their counters carry on from there into the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Navigation;

namespace Duzidi.Bench.Navigation;

/// <summary>Bake of a two-storey, fourteen-room building.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavBakeBenchmarks
{
    private List<NavInputMesh> _inputs = null!;

    /// <summary>
    /// Geometry is made here, so that the benchmark times only the bake.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _inputs = BenchBuilding.Build();

    [Benchmark]
    public int BakeBuilding() => NavMeshBuilder.Build(_inputs, BenchBuilding.Settings)!.PolygonCount;
}

/// <summary>Path queries across the building (A* and string pulling), and re-carving a door.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavQueryBenchmarks
{
    private NavMesh _mesh = null!;
    private NavQuery _query = null!;
    private NavPath _path = null!;
    private Vector3[] _points = null!;
    private NavObstacle _door = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMeshBuilder.Build(BenchBuilding.Build(), BenchBuilding.Settings)!;
        _query = new NavQuery(_mesh);
        _path = new NavPath();
        _points = BenchBuilding.SamplePoints(_mesh, 128, 7);
        // Spans x 5.2 to 6.8 at z = 10, covering the ground-floor doorway from 5.3 to 6.7 in the
        // first room.
        _door = new NavObstacle { Shape = NavObstacleShape.Box, Position = new Vector3(6, 1, 10), Size = new Vector3(1.6f, 2, 0.4f), Carve = true };
        _mesh.AddObstacle(_door);
        // Disabled before carving is updated, so the path warm-up sees an open doorway.
        _door.Enabled = false;
        _mesh.UpdateCarving();
        for (var i = 0; i < _points.Length; i++)
        {
            FindPath();
        }
    }

    [Benchmark]
    public NavPathStatus FindPath()
    {
        var from = _points[_next % _points.Length];
        // An offset of 37 among 128 points pairs each start with a different end, and the pairs
        // repeat after 128 calls.
        var to = _points[(_next + 37) % _points.Length];
        _next++;
        return _query.FindPath(from, to, _path);
    }

    [Benchmark]
    public bool ToggleCarvedDoor()
    {
        // Calls alternate between closing and reopening the doorway, so the figure averages the
        // two.
        _door.Enabled = !_door.Enabled;
        return _mesh.UpdateCarving();
    }
}

/// <summary>Fifty agents over the building with their destinations re-sent every frame; steady state allocates nothing.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavCrowdBenchmarks
{
    private const int AgentCount = 50;
    private NavCrowd _crowd = null!;
    private Vector3[] _points = null!;
    private int[] _targets = null!;
    private int _nextTarget;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = NavMeshBuilder.Build(BenchBuilding.Build(), BenchBuilding.Settings)!;
        _crowd = new NavCrowd(mesh);
        _points = BenchBuilding.SamplePoints(mesh, 200, 11);
        _targets = new int[AgentCount];
        for (var i = 0; i < AgentCount; i++)
        {
            var agent = _crowd.AddAgent(_points[i]);
            agent.Radius = 0.4f;
            agent.Speed = 2.5f;
            // Priorities 10 to 59 give no two agents the same rank.
            agent.AvoidancePriority = 10 + i;
            // Agent 10 starts at point 10 and heads for point 70; only agent 0 has its own
            // starting point as its target.
            _targets[i] = (i * 7) % _points.Length;
        }

        for (var frame = 0; frame < 600; frame++)
        {
            StepFrame();
        }
    }

    /// <summary>
    /// The time reported is for one frame, not ten; this number must match the loop count.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 10)]
    public void TenFrames()
    {
        for (var frame = 0; frame < 10; frame++)
        {
            StepFrame();
        }
    }

    private void StepFrame()
    {
        for (var i = 0; i < AgentCount; i++)
        {
            var agent = _crowd.Agents[i];
            if (agent.HasPath && agent.RemainingDistance < 0.5f)
            {
                // 13 shares no factor with 200, so successive arrivals go through all the points
                // before one repeats.
                _targets[i] = (_nextTarget++ * 13) % _points.Length;
            }

            // Sent even when the target is unchanged, since the repeated request is part of what
            // is measured.
            agent.SetDestination(_points[_targets[i]]);
        }

        _crowd.Update(1f / 60f);
    }
}
