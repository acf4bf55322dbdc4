/*
 * Helpers shared by the world-level physics tests. The extension methods build static boxes and
 * floors and step a world; the log, once set as the world's report sink, keeps trigger and contact
 * reports in the order they arrive.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

/// <summary>Small scenes for the tests: static boxes by centre and size, stepped in fixed steps.</summary>
internal static class Worlds
{
    /// <summary>
    /// Size is the full extent. Layer and owner go on the collider, not the body, so a ray hit
    /// reports this owner only because the body has none.
    /// </summary>
    public static PhysicsCollider StaticBox(this PhysicsWorld world, Vector3 center, Vector3 size, int layer = 0, object? owner = null,
        Quaternion? rotation = null)
    {
        var body = world.CreateBody(BodyMotion.Static);
        body.SetPose(center, rotation ?? Quaternion.Identity);
        var collider = body.AddBox(size);
        collider.Layer = layer;
        collider.Owner = owner;
        return collider;
    }

    /// <summary>
    /// The slab is one unit thick and hangs below top: with the defaults it fills heights -1 to 0
    /// and measures 100 by 100.
    /// </summary>
    public static PhysicsCollider Floor(this PhysicsWorld world, float top = 0f, float halfSize = 50f) =>
        world.StaticBox(new Vector3(0f, top - 0.5f, 0f), new Vector3(halfSize * 2f, 1f, halfSize * 2f), owner: "floor");

    public static void Run(this PhysicsWorld world, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            // One call per fixed step, so the number of stay reports can be matched to steps.
            world.Step(PhysicsWorld.FixedStep);
        }
    }
}

/// <summary>Records every report in order.</summary>
internal sealed class ReportLog : IPhysicsReportSink
{
    public List<TriggerReport> Triggers { get; } = [];

    public List<ContactReport> Contacts { get; } = [];

    public void OnTrigger(in TriggerReport report) => Triggers.Add(report);

    public void OnContact(in ContactReport report) => Contacts.Add(report);

    public int Count(TriggerPhase phase)
    {
        var n = 0;
        foreach (var r in Triggers)
        {
            if (r.Phase == phase)
            {
                n++;
            }
        }

        return n;
    }
}
