using System.Numerics;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Steps a small throw-away world once per process so that the physics code (each shape pair's contact
/// generation, the solver, deactivation, the character's sweeps, queries and reports) is compiled before a
/// scene's first fixed step; otherwise the first step of the first level takes tens of milliseconds.
/// Runs on the calling thread: body and shape ids come from one process-wide counter, and drawing them in a
/// fixed order keeps runs repeatable.
/// </summary>
public static class PhysicsWarmUp
{
    private const int Steps = 8;
    private static readonly Lock Gate = new();
    private static bool _done;

    /// <summary>True once the warm-up has run in this process.</summary>
    public static bool Done => Volatile.Read(ref _done);

    /// <summary>Runs the warm-up unless it has run already.</summary>
    public static void EnsureDone(bool deterministic)
    {
        lock (Gate)
        {
            if (_done)
            {
                return;
            }

            Run(deterministic);
            Volatile.Write(ref _done, true);
        }
    }

    private static void Run(bool deterministic)
    {
        using var world = new PhysicsWorld(deterministic);
        world.Reports = new NoReports();

        var ground = world.CreateBody(BodyMotion.Static);
        ground.AddBox(new Vector3(20f, 1f, 20f), new Vector3(0f, -0.5f, 0f));
        var ramp = world.CreateBody(BodyMotion.Static);
        ramp.SetPose(new Vector3(6f, 0f, 0f), Quaternion.Identity);
        ramp.AddMesh(
            [new Vector3(-2f, 0.01f, -2f), new Vector3(2f, 0.5f, -2f), new Vector3(2f, 0.5f, 2f), new Vector3(-2f, 0.01f, 2f)],
            [0, 2, 1, 0, 3, 2]);

        var kinematic = world.CreateBody(BodyMotion.Kinematic);
        kinematic.SetPose(new Vector3(-4f, 0.5f, 0f), Quaternion.Identity);
        kinematic.AddBox(Vector3.One);

        var trigger = world.CreateBody(BodyMotion.Static);
        trigger.SetPose(new Vector3(0f, 0.5f, 3f), Quaternion.Identity);
        trigger.AddSphere(1.5f).IsTrigger = true;

        // Each dynamic shape lands on the flat ground and on the mesh, and the pile touches itself.
        Vector3[] drops = [new(0f, 0.6f, 0f), new(0.3f, 1.7f, 0f), new(6f, 1f, 0f)];
        foreach (var at in drops)
        {
            AddDynamic(world, at + new Vector3(0f, 0f, -1.5f)).AddBox(Vector3.One);
            AddDynamic(world, at).AddSphere(0.5f);
            AddDynamic(world, at + new Vector3(0f, 0f, 1.5f)).AddCapsule(0.3f, 1.2f);
        }

        var character = world.CreateCharacter();
        character.Position = new Vector3(-1f, 1.2f, 3f);
        var hits = new List<PhysicsHit>();
        var overlaps = new List<PhysicsCollider>();
        for (var i = 0; i < Steps; i++)
        {
            kinematic.SetPose(new Vector3(-4f + (0.05f * i), 0.5f, 0f), Quaternion.Identity);
            character.Move(new Vector3(0.4f, -0.2f, 0f));
            world.Step(PhysicsWorld.FixedStep);
            world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _);
            world.RaycastAll(new Vector3(-10f, 0.5f, 0f), Vector3.UnitX, hits);
            world.OverlapSphere(new Vector3(0f, 0.5f, 0f), 2f, overlaps);
        }
    }

    private static PhysicsBody AddDynamic(PhysicsWorld world, Vector3 at)
    {
        var body = world.CreateBody(BodyMotion.Dynamic);
        body.SetPose(at, Quaternion.Identity);
        return body;
    }

    private sealed class NoReports : IPhysicsReportSink
    {
        public void OnTrigger(in TriggerReport report)
        {
        }

        public void OnContact(in ContactReport report)
        {
        }
    }
}
