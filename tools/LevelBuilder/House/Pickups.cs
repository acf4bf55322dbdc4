using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.House;

/// <summary>
/// Where the level's pickups and guidance stand: the weapons and what they act on, the third-eye picture, the
/// blessing, the stun trap, the falling books, described objects, the item finder with its targets, and the minimap.
/// The objects themselves are the groups of the "pickups" rig file, one per anchor of the same name.
/// </summary>
public static class Pickups
{
    private const int Cellar = DuzidiHouse.Cellar;
    private const int Ground = DuzidiHouse.Ground;
    private const int Upper = DuzidiHouse.Upper;

    public static void Place(LevelWriter writer, BuildingPlan plan)
    {
        foreach (var a in plan.Anchors)
        {
            if (a.Kind == AnchorKind.Pickup)
            {
                writer.RigPlacements[a.Name] = a.Name;
            }
        }

        writer.GameObjects.AddRange(MinimapPanel.Build(plan, Ground, 9f, "player"));
    }

    public static void Anchor(BuildingPlan p)
    {
        // Weapons (the "items" rig: loose at the top of the scene, where the item finder lists them) and ammunition.
        p.Mark(AnchorKind.Pickup, "Axe", Cellar, 24.5f, 6.5f, 30, 0.08f)
         .Mark(AnchorKind.Pickup, "Gun", Upper, 8.4f, 2.2f, 0, 0.05f)
         .Mark(AnchorKind.Pickup, "Mirna Controller", Ground, 2.6f, 6.3f, 0, 0.8f)
         .Mark(AnchorKind.Pickup, "Ammo", Ground, 24.6f, 2.7f, 20, 0.75f);

        // What the axe breaks and the gun shoots.
        p.Mark(AnchorKind.Pickup, "Boarded Cabinet", Ground, 20.62f, 12, -90)
         .Mark(AnchorKind.Pickup, "Doll Nursery", Upper, 9, 17.4f, 180)
         .Mark(AnchorKind.Pickup, "Doll Playroom", Upper, 17.65f, 5.9f, -90, 2.0f)
         .Mark(AnchorKind.Pickup, "Doll Living Room", Ground, 15.65f, 13, -90, 2.0f);

        p.Mark(AnchorKind.Pickup, "Third Eye Picture", Ground, 8.12f, 13.5f, 90, 1.6f)
         .Mark(AnchorKind.Pickup, "Blessing", Upper, 4.5f, 12.3f)
         .Mark(AnchorKind.Pickup, "Stun Trap", Ground, 12.5f, 2.2f)
         .Mark(AnchorKind.Pickup, "Books Study", Ground, 3, 7.4f)
         .Mark(AnchorKind.Pickup, "Books Desk", Ground, 3.45f, 6.45f, 0, 0.78f);

        // Things to look at and read about.
        p.Mark(AnchorKind.Pickup, "Portrait Hallway", Ground, 15.5f, 9.9f, 180, 1.55f)
         .Mark(AnchorKind.Pickup, "Calendar Kitchen", Ground, 21.1f, 16.8f, 90, 1.5f)
         .Mark(AnchorKind.Pickup, "Note Study", Ground, 3.05f, 6.62f, 0, 0.78f)
         .Mark(AnchorKind.Pickup, "Mirror Bathroom", Upper, 20.1f, 12.5f, 90, 1.5f)
         .Mark(AnchorKind.Pickup, "Drawing Nursery", Upper, 8.1f, 12.5f, 90, 1.2f);

        // The item finder's board, and the floor spots its guide leads to: beside every item's start.
        p.Mark(AnchorKind.Pickup, "Item Finder", Ground, 0.35f, 16.3f, 90);
        (string Name, int Level, float X, float Z)[] targets =
        [
            ("Study Desk", Ground, 1.5f, 6.4f), ("Kitchen Table", Ground, 23.3f, 16.4f), ("Library Table", Ground, 14.3f, 5),
            ("Pantry", Ground, 20.2f, 3.2f), ("Hall Drawers", Ground, 6.6f, 16.6f), ("Boiler Room", Cellar, 24, 4),
            ("Cellar", Cellar, 12.5f, 2.5f), ("Storeroom", Cellar, 16, 10.2f), ("Master Drawers", Upper, 6.6f, 13),
            ("Nursery", Upper, 12.5f, 15.5f), ("Bathroom", Upper, 22.5f, 12), ("Play Table", Upper, 15, 5.3f),
            ("Sewing Table", Upper, 22.3f, 4), ("Storage Room", Upper, 9.5f, 2.5f), ("Axe", Cellar, 24.2f, 6),
            ("Gun", Upper, 8.6f, 2.6f),
        ];
        foreach (var t in targets)
        {
            p.Mark(AnchorKind.ItemFinderTarget, "Item Finder Target " + t.Name, t.Level, t.X, t.Z);
        }
    }
}
