/*
 * Runs physics through scene components and measures a whole frame, then the same ray casts
 * through the scene's physics system and through the world beneath it. Setup installs physics on
 * the engine before building the scene, sets the scene, and only then fetches its physics system.
 * It finishes with 300 frames, so that the measurement starts after the crates have dropped.
 * Walkers move themselves in Update, and a trigger volume across their path counts the contacts
 * reported to it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Bench.Physics;

/// <summary>
/// Physics through the components: a frame of a scene with 2,000 static box colliders, 50 rigid bodies, 5 walking
/// character controllers and a trigger volume; and the scene query beside the world query it wraps.
/// </summary>
[MemoryDiagnoser]
public class ScenePhysicsBenchmarks
{
    private Engine _engine = null!;
    private PhysicsSystem _physics = null!;
    private (Vector3 Origin, Vector3 Direction, float Length)[] _rays = null!;
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(Log.Silent(), 1);
        PhysicsSetup.Install(_engine);
        var scene = _engine.CreateScene("Level");
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var random = new Random(7);
        for (var i = 0; i < LevelWorld.StaticBoxes; i++)
        {
            var wall = scene.CreateObject("Wall" + i);
            wall.Layer = PhysicsLayers.Walls;
            var size = new Vector3(0.3f + (3f * random.NextSingle()), 0.5f + (2.5f * random.NextSingle()), 0.3f + (3f * random.NextSingle()));
            wall.Transform.Position = new Vector3((i % 50 * 4f) - 98f, size.Y * 0.5f, (i / 50 * 5f) - 98f);
            wall.AddComponent<BoxCollider>().Size = size;
        }

        for (var i = 0; i < 50; i++)
        {
            var crate = scene.CreateObject("Crate" + i);
            // Five layers of ten crates, from y = 3 to y = 9, which fall when the frames start.
            crate.Transform.Position = new Vector3((i % 10 * 2f) - 10f, 3f + (i / 10 * 1.5f), 1.5f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            crate.AddComponent<Rigidbody>();
        }

        var volume = scene.CreateObject("Volume");
        // Spans x -95 to -85 and z -100.5 to -97.5. The walkers start at z = -99.5, and all but
        // the first, at x = -96, have their centre inside.
        volume.Transform.Position = new Vector3(-90f, 1f, -99f);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(10f, 2f, 3f);
        trigger.IsTrigger = true;
        volume.AddComponent<CountingTrigger>();

        for (var i = 0; i < 5; i++)
        {
            var walker = scene.CreateObject("Walker" + i);
            walker.Layer = PhysicsLayers.Player;
            walker.Transform.Position = new Vector3(-96f + (i * 2.1f), 0.05f, -99.5f);
            var controller = walker.AddComponent<CharacterController>();
            controller.Height = 1.8f;
            controller.Radius = 0.4f;
            controller.Center = new Vector3(0f, 0.9f, 0f);
            walker.AddComponent<Walker>();
        }

        _engine.SetScene(scene);
        _physics = scene.Physics();
        _rays = LevelWorld.Rays(64);
        // The static boxes are all on this layer; the floor is given no layer here.
        _mask = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
        for (var i = 0; i < 300; i++)
        {
            _engine.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One 60 Hz frame: the walkers move, physics steps when due, reports go out.</summary>
    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);

    /// <summary>
    /// Shares rays, mask and trigger setting with WorldRaycast, so the gap between the two is the
    /// cost of the scene wrapper. Change them together.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 64)]
    public int SceneRaycast()
    {
        var hits = 0;
        foreach (var (origin, direction, length) in _rays)
        {
            if (_physics.Raycast(origin, direction, out _, length, _mask, TriggerHits.Ignore))
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public int WorldRaycast()
    {
        var hits = 0;
        foreach (var (origin, direction, length) in _rays)
        {
            if (_physics.World.Raycast(origin, direction, out _, length, _mask, TriggerHits.Ignore))
            {
                hits++;
            }
        }

        return hits;
    }

    /// <summary>
    /// Paces back and forth and applies its own gravity, since the controller moves only by what it
    /// is told.
    /// </summary>
    public sealed class Walker : Component
    {
        private float _vertical;

        protected override void Update()
        {
            var controller = GetComponent<CharacterController>()!;
            var dt = Time.DeltaTime;
            // The heading flips every 2 seconds: forward during 0 to 2, back during 2 to 4. At
            // speed 3 that is a path of up to 6 units each way.
            var heading = (int)(Time.Time / 2.0) % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            controller.Move(heading * (3f * dt));
            // Without this reset the fall speed would keep growing while the walker stands. A
            // small downward speed, not zero, keeps pressing it to the floor so that it still
            // counts as grounded.
            if (controller.IsGrounded && _vertical < 0f)
            {
                _vertical = -2f;
            }

            _vertical -= 9.81f * dt;
            // At 60 Hz, a grounded walker moves down at 2 + 9.81 / 60, about 2.16 per second.
            controller.Move(new Vector3(0f, _vertical * dt, 0f));
        }
    }

    public sealed class CountingTrigger : Component, ITriggerListener
    {
        public int Reports { get; private set; }

        /// <summary>
        /// Counts reports, not visitors: one collider that stays inside adds to the total again and
        /// again.
        /// </summary>
        public void OnTriggerStay(Collider other) => Reports++;
    }
}
