using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Bench.Stress;

/// <summary>
/// A level-sized single-storey building of exactly 2,000 static boxes: a floor slab, an 8 × 8 grid of 6-unit rooms
/// whose inner walls have door gaps, and stacks of crates along the room walls. Room middles are patrol checkpoints.
/// </summary>
internal static class StressBuilding
{
    public const int StaticBoxes = 2000;
    public const int Rooms = 8;
    public const float RoomSize = 6f;
    public const float WallHeight = 3f;
    public const string CheckpointTag = "CheckPointS";

    /// <summary>The building's corner; it stands beside the creature test building.</summary>
    public static readonly Vector3 Origin = new(40f, 0f, 0f);

    public static float Extent => Rooms * RoomSize;

    public static int Build(Scene scene)
    {
        var count = 0;
        var size = Extent;
        Box(scene, Origin + new Vector3(size * 0.5f, -0.05f, size * 0.5f), new Vector3(size + 1f, 0.1f, size + 1f), PhysicsLayers.Ground, ref count);

        // Walls in one-unit segments; inner edges leave a two-unit door in their middle.
        for (var line = 0; line <= Rooms; line++)
        {
            var outer = line == 0 || line == Rooms;
            for (var cell = 0; cell < Rooms; cell++)
            {
                for (var step = 0; step < (int)RoomSize; step++)
                {
                    if (!outer && step is 2 or 3)
                    {
                        continue;
                    }

                    var along = (cell * RoomSize) + step + 0.5f;
                    var across = line * RoomSize;
                    Box(scene, Origin + new Vector3(along, WallHeight * 0.5f, across), new Vector3(1f, WallHeight, 0.2f), PhysicsLayers.Walls, ref count);
                    Box(scene, Origin + new Vector3(across, WallHeight * 0.5f, along), new Vector3(0.2f, WallHeight, 1f), PhysicsLayers.Walls, ref count);
                }
            }
        }

        // Crates stacked three high at spots along each room's walls, until the count is reached.
        Span<Vector2> spots = stackalloc Vector2[]
        {
            new(0.7f, 0.7f), new(5.3f, 0.7f), new(0.7f, 5.3f), new(5.3f, 5.3f), new(1.6f, 0.7f), new(4.4f, 5.3f), new(0.7f, 1.6f),
            new(5.3f, 4.4f),
        };
        for (var i = 0; count < StaticBoxes; i++)
        {
            var room = i / 3 % (Rooms * Rooms);
            var spot = spots[i / 3 / (Rooms * Rooms) % spots.Length];
            var level = i % 3;
            var corner = Origin + new Vector3(room % Rooms * RoomSize, 0f, room / Rooms * RoomSize);
            Box(scene, corner + new Vector3(spot.X, 0.25f + (level * 0.5f), spot.Y), new Vector3(0.5f, 0.5f, 0.5f), PhysicsLayers.Furniture, ref count);
        }

        for (var room = 0; room < Rooms * Rooms; room++)
        {
            var checkpoint = scene.CreateObject("Stress Checkpoint");
            checkpoint.Tag = CheckpointTag;
            checkpoint.Transform.Position = RoomMiddle(room);
        }

        return count;
    }

    public static Vector3 RoomMiddle(int room) =>
        Origin + new Vector3((room % Rooms * RoomSize) + (RoomSize * 0.5f), 0f, (room / Rooms % Rooms * RoomSize) + (RoomSize * 0.5f));

    /// <summary>Dynamic boxes dropped from above the room middles; they fall, tumble and come to rest.</summary>
    public static void DropBodies(Scene scene, int bodies)
    {
        for (var i = 0; i < bodies; i++)
        {
            var obj = scene.CreateObject("Stress Body");
            obj.Layer = PhysicsLayers.Item;
            obj.Transform.Position = RoomMiddle(i) + new Vector3(0.8f, 1.5f + (0.6f * (i / (Rooms * Rooms))), 0.8f);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.5f);
            obj.AddComponent<Rigidbody>().Mass = 2f;
        }
    }

    private static void Box(Scene scene, Vector3 position, Vector3 size, int layer, ref int count)
    {
        var obj = scene.CreateObject("Stress Box");
        obj.IsStatic = true;
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        count++;
    }
}
