using System.Numerics;
using System.Text.Json.Nodes;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Json;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.House;

/// <summary>
/// The way out: the front door of the entrance hall with three locks on the exit, each opened by its own key. A loose
/// key starts at one of several item positions, so each run hides it differently; a key behind a puzzle lies in the
/// keypad's glass case or in the safe, and is free once the puzzle is solved.
/// </summary>
public static class ExitAndKeys
{
    /// <summary>Where a key behind a puzzle lies: the anchor its puzzle group stands on and the spot in that group.</summary>
    public sealed record Hoard(string Anchor, Vector3 Local);

    /// <summary>The keys; each key and its lock plate share the key's own faintly glowing material.</summary>
    public static readonly (string Name, string Request, string Material, Hoard? Behind)[] Keys =
    [
        ("Red Key", "I need the Red Key", "KeyRed", null),
        ("Iron Key", "I need the Iron Key", "KeyIron", new Hoard("Keypad Case Spot", new Vector3(0f, 1.24f, 0f))),
        ("Bone Key", "I need the Bone Key", "KeyBone", new Hoard("Safe Spot", new Vector3(0f, 0.5f, 0.18f))),
    ];

    /// <summary>The keys that start on item positions.</summary>
    public static IEnumerable<string> LooseKeys => Keys.Where(k => k.Behind == null).Select(k => k.Name);

    /// <summary>Key name for the i-th item position: the loose keys take turns, so each has a share of the spots.</summary>
    public static JsonObject SpotFor(int index)
    {
        var loose = LooseKeys.ToArray();
        return new() { ["type"] = "RandomPosition", ["_itemName"] = loose[index % loose.Length] };
    }

    public static IEnumerable<SceneNode> Objects(BuildingPlan plan)
    {
        var door = Find(plan, AnchorKind.Exit);
        var y = Dimensions.FloorY(door.Level);
        var exit = new SceneNode("Exit") { Id = "exit", Position = new Vector3(door.X, y + 1.2f, door.Z - 0.08f) }
            .With(new JsonObject { ["type"] = "Exit", ["endingToLoad"] = "Ending", ["locksAmount"] = Keys.Length });
        var panel = new Vector3(2.0f, 2.4f, 0.08f);
        exit.Add(new SceneNode("Front Door") { Static = true, Layer = Layers.Walls, Position = new Vector3(0f, 0f, 0.06f) }
            .With(Parts.Renderer(Parts.BoxMesh(panel), "DoorWood", true)).With(Parts.Box(panel)));
        exit.Add(new SceneNode("Front Door Seam") { Static = true, Position = new Vector3(0f, 0f, 0.01f) }
            .With(Parts.Renderer("Box:0.02,2.3,0.02", "WoodDark", true)));
        yield return exit;

        var locks = new SceneNode("Locks");
        var i = 0;
        foreach (var a in plan.Anchors)
        {
            if (a.Kind != AnchorKind.Lock)
            {
                continue;
            }

            var key = Keys[i++];
            locks.Add(new SceneNode(key.Name + " Lock")
            {
                Tag = "LockEvent",
                Layer = Layers.Lock,
                Position = new Vector3(a.X, Dimensions.FloorY(a.Level) + a.Height, a.Z - 0.06f),
            }
            .With(Parts.Renderer("Box:0.16,0.2,0.08", key.Material, false))
            .With(Parts.Box(new Vector3(0.16f, 0.2f, 0.08f)))
            .With(new JsonObject { ["type"] = "Rigidbody", ["IsKinematic"] = true })
            .With(new JsonObject
            {
                ["type"] = "LockEvent",
                ["keyName"] = key.Name,
                ["keyRequestText"] = key.Request,
                ["destroyItem"] = true,
                ["unlockSSound"] = "lock_unlock",
                ["unlockEvent"] = new JsonArray(new JsonObject { ["target"] = "exit", ["component"] = "Exit", ["operation"] = "RemoveLock", ["arg"] = 1 }),
            }));
        }

        yield return locks;

        for (var k = 0; k < Keys.Length; k++)
        {
            var id = $"key{k}";

            // At the root: an item that still has a parent is not taken into the hand.
            yield return new SceneNode(Keys[k].Name)
            {
                Id = id,
                Tag = "Item",
                Layer = Layers.Item,
                Position = StartOf(plan, k),
                Rotation = Keys[k].Behind is { } hoard ? new Vector3(0f, Find(plan, hoard.Anchor).Yaw, 0f) : Vector3.Zero,
            }
            .With(Parts.Box(new Vector3(0.25f, 0.08f, 0.12f)))
            .With(new JsonObject { ["type"] = "Rigidbody", ["Mass"] = 0.5 })
            .With(new JsonObject { ["type"] = "BaseEvent" })
            .With(new JsonObject
            {
                ["type"] = "Item",
                ["_name"] = Keys[k].Name,
                ["isInteractive"] = false,

                // Every key is held at the player's one item point.
                ["_id"] = 0,
                ["grabSound"] = "item_grab",
                ["dropSound"] = "item_drop",
                ["itemInventoryIcon"] = "ui_key",

                // A dropped key clatters: the stalker on the nearest floor comes to look.
                ["dropEvent"] = new JsonArray(new JsonObject { ["target"] = id, ["component"] = "BaseEvent", ["operation"] = "CallNearestEntity" }),
            })
            .WithKeyShape(Keys[k].Material);
        }
    }

    /// <summary>
    /// A loose key is written at its first spot and moves to one of its spots at random on start; a key behind a puzzle
    /// has no spot and stays where it is written.
    /// </summary>
    private static Vector3 StartOf(BuildingPlan plan, int k)
    {
        if (Keys[k].Behind is { } hoard)
        {
            var a = Find(plan, hoard.Anchor);
            var yaw = a.Yaw * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(yaw);
            var l = hoard.Local;
            return new Vector3(a.X + (cos * l.X) + (sin * l.Z), Dimensions.FloorY(a.Level) + a.Height + l.Y, a.Z - (sin * l.X) + (cos * l.Z));
        }

        var spot = ItemSpots(plan).First(s => s.Components.Any(c => (string?)c["_itemName"] == Keys[k].Name));
        return new Vector3(spot.X, Dimensions.FloorY(spot.Level) + spot.Height + 0.03f, spot.Z);
    }

    /// <summary>A flat key lying on its side: a round bow, a shank and a two-toothed bit.</summary>
    private static SceneNode WithKeyShape(this SceneNode key, string material)
    {
        key.With(Parts.Renderer("Box:0.13,0.018,0.022", material, false));
        void Part(string name, string mesh, float x, float z) =>
            key.Add(new SceneNode(name) { Position = new Vector3(x, 0f, z) }.With(Parts.Renderer(mesh, material, false)));

        Part("Bow", "Cylinder:0.038,0.018", -0.09f, 0f);
        Part("Bit", "Box:0.022,0.018,0.04", 0.05f, -0.028f);
        Part("Tooth", "Box:0.014,0.018,0.026", 0.02f, -0.022f);
        return key;
    }

    private static List<Anchor> ItemSpots(BuildingPlan plan) => plan.Anchors.Where(a => a.Kind == AnchorKind.ItemPosition).ToList();

    private static Anchor Find(BuildingPlan plan, AnchorKind kind) => plan.Anchors.First(a => a.Kind == kind);

    private static Anchor Find(BuildingPlan plan, string name) =>
        plan.Anchors.FirstOrDefault(a => a.Name == name) ?? throw new ArgumentException($"a key lies at '{name}', which is no anchor");
}
