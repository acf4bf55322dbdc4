/*
 * Times one fixed step of the physics world without engine or components. Setup adds crates and
 * characters to the shared level and runs 200 steps to let things settle. Each step moves the
 * characters, now and then pushes a crate, and then advances the world, so the moves and the push
 * are in place when the simulation runs. The frame counter sets the heading and the crate to push,
 * and it carries over from setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Physics;

namespace Duzidi.Bench.Physics;

/// <summary>One fixed step of the level world with 50 dynamic bodies and 5 walking characters (each moved twice, as the motor does).</summary>
[MemoryDiagnoser]
public class StepBenchmarks
{
    private PhysicsWorld _world = null!;
    private PhysicsCharacter[] _characters = null!;
    private PhysicsBody[] _crates = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelWorld.Build();
        _crates = new PhysicsBody[50];
        for (var i = 0; i < _crates.Length; i++)
        {
            var body = _world.CreateBody(BodyMotion.Dynamic);
            body.SetPose(new Vector3((i % 10 * 2f) - 10f, 3f + (i / 10 * 1.5f), 1.5f), Quaternion.Identity);
            body.AddBox(new Vector3(0.5f, 0.5f, 0.5f));
            _crates[i] = body;
        }

        _characters = new PhysicsCharacter[5];
        for (var i = 0; i < _characters.Length; i++)
        {
            var c = _world.CreateCharacter();
            c.Height = 1.8f;
            c.Radius = 0.4f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.Layer = PhysicsLayers.Player;
            c.Position = new Vector3(-96f + (i * 2.1f), 0.05f, -99.5f);
            _characters[i] = c;
        }

        // Warm up pools and let the crates land.
        for (var i = 0; i < 200; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void FixedStep() => Step();

    private void Step()
    {
        _frame++;
        // Integer division holds each heading for 120 steps, so a character walks a square that
        // repeats every 480 steps.
        var heading = (_frame / 120 % 4) switch
        {
            0 => Vector3.UnitZ,
            1 => Vector3.UnitX,
            2 => -Vector3.UnitZ,
            _ => -Vector3.UnitX,
        };
        for (var i = 0; i < _characters.Length; i++)
        {
            var c = _characters[i];
            c.Move(heading * (3f * PhysicsWorld.FixedStep));
            // A second, downward move at a constant speed of 2 keeps the character on the floor;
            // no fall speed builds up.
            c.Move(new Vector3(0f, -2f * PhysicsWorld.FixedStep, 0f));
        }

        // Step 50 pushes crate 1, step 100 crate 2, and after 2,500 steps the round begins again.
        if (_frame % 50 == 0)
        {
            // Keep some bodies awake and moving.
            _crates[_frame / 50 % _crates.Length].AddForce(new Vector3(0f, 400f, 0f));
        }

        _world.Step(PhysicsWorld.FixedStep);
    }
}
