/*
 * Compares ray casts through the platform's world with casts made directly on its Jitter2 tree,
 * and adds all-hits and sphere queries. Setup builds the shared level, steps it once and fixes the
 * rays and mask; the benchmarks then only read that state, apart from two result lists they reuse.
 * Their totals are returned so that the query work cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Physics;
using Jitter2.LinearMath;

namespace Duzidi.Bench.Physics;

/// <summary>
/// The platform's queries against the raw Jitter2 ray query on the same level world. Each operation casts 64 rays;
/// the platform ray filters by mask and trigger flag before the exact test.
/// </summary>
[MemoryDiagnoser]
public class RayQueryBenchmarks
{
    private const int RayCount = 64;
    private PhysicsWorld _world = null!;
    private (Vector3 Origin, Vector3 Direction, float Length)[] _rays = null!;
    /// <summary>
    /// Kept between calls, so that result lists are not created anew inside the measurement.
    /// </summary>
    private readonly List<PhysicsHit> _hits = new(64);
    private readonly List<PhysicsCollider> _found = new(64);
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelWorld.Build();
        _rays = LevelWorld.Rays(RayCount);
        // Covers the three layers the level uses, so the mask test runs but shuts out none of its
        // boxes.
        _mask = PhysicsLayers.MaskOf(PhysicsLayers.Walls) | PhysicsLayers.MaskOf(PhysicsLayers.Furniture) | PhysicsLayers.MaskOf(PhysicsLayers.Ground);
        _world.Step(PhysicsWorld.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// Dividing by the ray count makes the figures per ray and not per batch of 64.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public int RawJitterRay()
    {
        var hits = 0;
        var tree = _world.Jitter.DynamicTree;
        foreach (var (origin, direction, length) in _rays)
        {
            JVector o = origin;
            JVector d = direction;
            // Both filters are null, so this baseline carries no layer or trigger test.
            if (tree.RayCast(o, d, length, null, null, out _, out _, out _))
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int PlatformRay()
    {
        var hits = 0;
        foreach (var (origin, direction, length) in _rays)
        {
            if (_world.Raycast(origin, direction, out _, length, _mask, TriggerHits.Ignore))
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int PlatformRayAll()
    {
        var hits = 0;
        foreach (var (origin, direction, length) in _rays)
        {
            // Adds up the hits along each ray, so the total can exceed the number of rays.
            hits += _world.RaycastAll(origin, direction, _hits, length, _mask, TriggerHits.Ignore);
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int PlatformOverlapSphere()
    {
        var found = 0;
        foreach (var (origin, _, _) in _rays)
        {
            // Origins lie 1.6 above the floor, so a radius of 4 takes in the floor as well as
            // nearby boxes.
            found += _world.OverlapSphere(origin, 4f, _found, _mask, TriggerHits.Ignore);
        }

        return found;
    }
}
