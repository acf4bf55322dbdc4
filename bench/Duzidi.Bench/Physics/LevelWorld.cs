/*
 * Supplies the static world and the rays that the physics benchmarks share. Both use fixed seeds,
 * so the benchmarks meet the same boxes and rays on each run. The random draws are taken in a set
 * order, and an added or removed draw changes what comes after it.
 */
using System.Numerics;
using Duzidi.Platform.Physics;

namespace Duzidi.Bench.Physics;

/// <summary>A level-sized world: a floor and 2,000 static boxes (walls and furniture) on a 100 × 100 grid.</summary>
internal static class LevelWorld
{
    public const int StaticBoxes = 2000;

    public static PhysicsWorld Build()
    {
        var world = new PhysicsWorld();
        var floor = world.CreateBody(BodyMotion.Static);
        floor.SetPose(new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        floor.AddBox(new Vector3(200f, 1f, 200f)).Layer = PhysicsLayers.Ground;

        var random = new Random(7);
        for (var i = 0; i < StaticBoxes; i++)
        {
            var body = world.CreateBody(BodyMotion.Static);
            var x = (i % 50 * 4f) - 98f;
            // Integer division comes first, so each run of 50 boxes forms a row: x goes from -98
            // to 98 and z from -98 to 97.
            var z = (i / 50 * 5f) - 98f;
            var size = new Vector3(0.3f + (3f * random.NextSingle()), 0.5f + (2.5f * random.NextSingle()), 0.3f + (3f * random.NextSingle()));
            // Half the height puts the box's base at y = 0, the top of the floor.
            body.SetPose(new Vector3(x, size.Y * 0.5f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 3f));
            var collider = body.AddBox(size);
            collider.Layer = i % 3 == 0 ? PhysicsLayers.Furniture : PhysicsLayers.Walls;
        }

        return world;
    }

    /// <summary>Rays from eye height across the level, a mix of short and long.</summary>
    public static (Vector3 Origin, Vector3 Direction, float Length)[] Rays(int count)
    {
        var random = new Random(11);
        var rays = new (Vector3, Vector3, float)[count];
        for (var i = 0; i < count; i++)
        {
            var origin = new Vector3((random.NextSingle() * 190f) - 95f, 1.6f, (random.NextSingle() * 190f) - 95f);
            var angle = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(angle), (random.NextSingle() * 0.4f) - 0.2f, MathF.Cos(angle));
            // Even rays are 10 long; odd ones reach 1,000, beyond the far edge of the 200-wide
            // floor.
            rays[i] = (origin, Vector3.Normalize(direction), i % 2 == 0 ? 10f : 1000f);
        }

        return rays;
    }
}
