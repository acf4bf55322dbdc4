using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Runs a throwaway world once per process through the code that compiles on first use: contacts of boxes,
/// spheres and capsules with a triangle floor and with each other, sleeping and waking, triggers, the character
/// sweep and the queries. Otherwise the first contact of a dropped item stalls its frame for tens of milliseconds.
/// </summary>
public static class PhysicsWarmup
{
    private static int _done;

    [ThreadStatic]
    private static bool _threadPrepared;

    /// <summary>
    /// Makes the library's per-thread scratch on the calling thread now: the collision scratch (tens of kilobytes,
    /// made on a thread's first deep-contact test, the first time the character sinks into a wall) and the island
    /// search lists (made the first time a pile of bodies splits).
    /// </summary>
    public static void PrepareThread()
    {
        if (_threadPrepared)
        {
            return;
        }

        _threadPrepared = true;
        JitterReserve.IslandSearch();
        var a = SupportPrimitives.CreateSphere(0.5f);
        var b = SupportPrimitives.CreateCapsule(0.3f, 0.5f);
        var identity = JQuaternion.Identity;
        var here = JVector.Zero;
        var near = new JVector(0.2f, 0.1f, 0f);
        NarrowPhase.MprEpa(a, b, identity, identity, here, near, out _, out _, out _, out _, 1e-4f);
    }

    /// <summary>Does the work on the first call only; later calls return at once.</summary>
    public static void RunOnce()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }

        using var world = new PhysicsWorld { Reports = new Discard() };
        var floor = world.CreateBody(BodyMotion.Static);
        floor.AddMesh(
            [new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)],
            [0, 2, 1, 0, 3, 2]);
        floor.AddBox(new Vector3(1f, 1f, 1f), new Vector3(4f, 0.5f, 0f));

        var shapes = new PhysicsBody[4];
        for (var i = 0; i < shapes.Length; i++)
        {
            shapes[i] = world.CreateBody(BodyMotion.Dynamic);
            shapes[i].SetPose(new Vector3(i * 0.4f - 0.6f, 0.6f + i * 0.9f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0.1f));
        }

        shapes[0].AddBox(new Vector3(0.5f));
        shapes[1].AddSphere(0.3f);
        shapes[2].AddCapsule(0.25f, 1f);
        shapes[3].AddBox(new Vector3(0.4f, 0.2f, 0.6f), new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f));

        var trigger = world.CreateBody(BodyMotion.Kinematic);
        trigger.AddSphere(1.5f).IsTrigger = true;

        var character = world.CreateCharacter();
        character.Position = new Vector3(2f, 1.2f, 2f);

        var hits = new List<PhysicsHit>();
        var overlaps = new List<PhysicsCollider>();
        for (var step = 0; step < 60; step++)
        {
            character.Move(new Vector3(0.05f, -0.2f, 0.03f));
            world.Step(PhysicsWorld.FixedStep);
            world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _);
            world.Linecast(new Vector3(-3f, 0.5f, 0f), new Vector3(5f, 0.5f, 0f), out _);
            world.RaycastAll(new Vector3(0f, 5f, 0f), -Vector3.UnitY, hits);
            world.OverlapSphere(Vector3.Zero, 2f, overlaps);
            hits.Clear();
            overlaps.Clear();
            if (step == 30)
            {
                shapes[0].Sleep();
                shapes[0].WakeUp();
                shapes[1].AddForce(new Vector3(0f, 50f, 0f));
            }
        }

        for (var i = 0; i < shapes.Length; i++)
        {
            world.RemoveBody(shapes[i]);
        }

        world.Step(PhysicsWorld.FixedStep);
    }

    private sealed class Discard : IPhysicsReportSink
    {
        public void OnTrigger(in TriggerReport report)
        {
        }

        public void OnContact(in ContactReport report)
        {
        }
    }
}
