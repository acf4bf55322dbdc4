/*
 * Describes one particular house as data and hands it to the level writer. Plan fills a
 * BuildingPlan step by step with spaces, openings, furniture, lamps and anchors, and then scatters
 * money over the floors. Writer builds such a plan, ties rig objects to anchors by name, and adds
 * the pickups, exit, locks and keys, which look up their places in the same plan. Files runs the
 * whole chain and returns the written result. Positions are plan units, x before z, and the parts
 * are linked by matching names and coordinates, so moving or renaming one thing often means
 * changing another.
 */
using System.Text.Json.Nodes;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Plan;
using Duzidi.Tools.LevelBuilder.Props;
using static Duzidi.Tools.LevelBuilder.House.Surfaces;

namespace Duzidi.Tools.LevelBuilder.House;

/// <summary>
/// The house of the level: a cellar, a ground floor and an upper floor on a 26 × 18 plan, a hallway through the
/// middle of each storey, two staircases between the main storeys and a third down to the cellar.
/// </summary>
public static class DuzidiHouse
{
    /// <summary>
    /// Also the name given to the building plan.
    /// </summary>
    public const string SceneName = "Duzidi";
    public const string SceneFile = "scenes/duzidi.json";

    // Hiding spots: the game's own furniture, carried in from the template rig file.
    private const string HideWardrobe = "HideWardrobe";
    private const string HideBed = "HideBed";
    private const string HideBox = "HideBox";

    // Cupboards that open (and may be haunted in the harder modes).
    private const string Cupboard = "LevelCupboard";

    /// <summary>
    /// Storeys are numbered so that a stair from level n arrives at n + 1: the cellar flight starts
    /// at -1 and ends on the ground floor at 0.
    /// </summary>
    public const int Cellar = -1;
    public const int Ground = 0;
    public const int Upper = 1;

    /// <summary>Every file the level consists of, by path under the content folder.</summary>
    public static SortedDictionary<string, string> Files() => Writer().Write();

    /// <summary>
    /// Builds a new plan and a new writer on each call, so changes made to one result do not show
    /// up in the next.
    /// </summary>
    public static LevelWriter Writer()
    {
        var plan = Plan();
        // The braces after RigNames, GroupRigNames and RigPlacements add to collections the writer
        // already holds; they do not replace them. RigPlacements maps the name of a rig object to
        // the name of an anchor marked in Anchor, so an anchor renamed there must be renamed here
        // too.
        var writer = new LevelWriter(plan, Settings(), SceneFile)
        {
            RigNames = { "player", "flow", "creatures", "items", "guidance" },
            GroupRigNames = { "puzzles", "pickups" },
            RigPlacements =
            {
                ["Mirna"] = "Mirna Start",
                ["Beast Girl"] = "Beast Girl Start",
                ["Spider"] = "Spider Nest",
                ["Watcher"] = "Watcher",
                ["Figure"] = "Kid",
                ["Portal A"] = "Portal Library",
                ["Portal B"] = "Portal Sewing Room",

                ["Siren Mount"] = "Siren",
                ["Alarm Mount"] = "Alarm Pantry",
            },
        };
        Pickups.Place(writer, plan);
        // Objects is a lazy iterator and AddRange runs it to the end here, so the plan must
        // already hold the exit, lock, item and puzzle anchors. A missing exit or puzzle anchor
        // throws at this point.
        writer.GameObjects.AddRange(ExitAndKeys.Objects(plan));

        // The keypad opens the glass case in the library, the safe in the master bedroom: each holds an exit key.
        writer.RigPlacements["Keypad"] = "Keypad Spot";
        // The Iron Key's position is worked out from this same anchor in ExitAndKeys, so moving
        // the anchor moves the case and its key together.
        writer.RigPlacements["Keypad Case"] = "Keypad Case Spot";
        // The flowers and their receiver share one anchor and so stay in the same place.
        writer.RigPlacements["Flowers"] = "Flower Spot";
        writer.RigPlacements["Flowers Receiver"] = "Flower Spot";
        // The Bone Key lies 0.18 in front of this anchor. With the safe at x = 0.45, z = 16.6 and
        // yaw 90, the offset turns towards +X and the key lands at x = 0.63, z = 16.6.
        writer.RigPlacements["Safe"] = "Safe Spot";
        writer.RigPlacements["Safe Note 0"] = "Safe Solution 1";
        writer.RigPlacements["Safe Note 1"] = "Safe Solution 2";

        return writer;
    }

    /// <summary>
    /// Returns a fresh object each time, since a JSON node can have only one parent. Fog is
    /// complete at 15 units, well short of the 26-unit hallway, so one end cannot be seen from the
    /// other.
    /// </summary>
    public static JsonObject Settings() => new()
    {
        ["fog"] = true,
        ["fogColor"] = Json.Num.Vector(0.03f, 0.032f, 0.04f),
        ["fogStartDistance"] = 1.5,
        ["fogEndDistance"] = 15,
        ["ambientColor"] = Json.Num.Vector(0.06f, 0.062f, 0.072f),
    };

    /// <summary>
    /// The helpers below all write into this one plan. The order of anchors within it counts:
    /// ExitAndKeys takes the first match for a kind or name and pairs locks with keys in sequence.
    /// </summary>
    public static BuildingPlan Plan()
    {
        var p = new BuildingPlan(SceneName);
        p.StoreyNames[Cellar] = "Cellar";
        p.StoreyNames[Ground] = "Ground Floor";
        p.StoreyNames[Upper] = "Upper Floor";
        Spaces(p);
        Openings(p);
        Furnish(p);
        Light(p);
        Anchor(p);

        // More coins than any mode keeps, so thinning always leaves enough; a few bags besides.
        Scatter.Floors(p, AnchorKind.Money, "Money", 170, 1.1f, 0.012f);
        Scatter.Floors(p, AnchorKind.MoneyBag, "Money Bag", 8, 1.3f, 0.2f);
        return p;
    }

    /// <summary>
    /// Rectangles are x0, z0, x1, z1 in whole units; WallBuilder throws on fractions and on empty
    /// or reversed spans. Rooms that touch need no wall entry, because a wall appears wherever
    /// neighbouring cells belong to different spaces.
    /// </summary>
    private static void Spaces(BuildingPlan p)
    {
        // The level given is the lower one and the heading is the way up. The well also needs its
        // rectangle kept free on the storey above: the Master Bedroom starts at z = 12 to clear
        // the West Stairs, the Sewing Room ends at z = 6 for the East Stairs, and the Pantry
        // starts at z = 2 for the Cellar Stairs.
        p.Stairwell("West Stairs", Ground, 0, 10, 8, 12, Heading.MinusX, Stairs)
         .Stairwell("East Stairs", Ground, 18, 6, 26, 8, Heading.PlusX, Stairs)
         .Stairwell("Cellar Stairs", Cellar, 18, 0, 26, 2, Heading.MinusX, Stairs);

        // There is no corridor down here: the stairs lead to the Boiler Room, that to the Cellar,
        // and that to the Storeroom. Surfaces.Cellar must be written in full, because plain Cellar
        // is this class's storey number.
        p.Room(Cellar, "Boiler Room", 18, 2, 26, 8, Surfaces.Cellar)
         .Room(Cellar, "Cellar", 10, 0, 18, 8, Surfaces.Cellar)
         .Room(Cellar, "Storeroom", 10, 8, 18, 12, Surfaces.Cellar);

        // Together with the stairwells these rooms fill the 26 × 18 plan without gaps. A cell left
        // uncovered would count as outside and get walls around it.
        p.Corridor(Ground, "Hallway", 0, 8, 26, 10, Corridor)
         .Room(Ground, "Entrance Hall", 0, 12, 8, 18, Hall)
         .Room(Ground, "Living Room", 8, 10, 16, 18, Parlour)
         .Room(Ground, "Dining Room", 16, 10, 21, 18, Parlour)
         .Room(Ground, "Kitchen", 21, 10, 26, 18, Surfaces.Kitchen)
         .Room(Ground, "Study", 0, 0, 6, 8, Plain)
         .Room(Ground, "Washroom", 6, 0, 10, 8, Bath)
         .Room(Ground, "Library", 10, 0, 18, 8, Hall)
         .Room(Ground, "Pantry", 18, 2, 26, 6, Surfaces.Kitchen);

        // Fills the same outline as the ground floor, but with its own room divisions, so inner
        // walls do not always stand above each other.
        p.Corridor(Upper, "Upper Hallway", 0, 8, 26, 10, Corridor)
         .Room(Upper, "Master Bedroom", 0, 12, 8, 18, Bedroom)
         .Room(Upper, "Nursery", 8, 10, 14, 18, Surfaces.Nursery)
         .Room(Upper, "Bedroom", 14, 10, 20, 18, Bedroom)
         .Room(Upper, "Bathroom", 20, 10, 26, 18, Bath)
         .Room(Upper, "Guest Room", 0, 0, 7, 8, Bedroom)
         .Room(Upper, "Storage Room", 7, 0, 12, 8, Plain)
         .Room(Upper, "Playroom", 12, 0, 18, 8, Surfaces.Nursery)
         .Room(Upper, "Sewing Room", 18, 0, 26, 6, Parlour);
    }

    /// <summary>
    /// The first number is the wall's line and the second the centre of the opening along it: DoorX
    /// takes z and then x, DoorZ takes x and then z. Each opening must lie on a real wall and stay
    /// clear of its ends, or WallBuilder throws. Each well is 8 long, with its foot arch 0.8 from
    /// the bottom end and its top arch 0.8 from the other, so both open onto the level floor beside
    /// the steps.
    /// </summary>
    private static void Openings(BuildingPlan p)
    {
        // Stairwells: open passages at the foot and at the landing of every flight.
        p.DoorX(Ground, "West Stairs Foot", 10, 7.2f, OpeningKind.Arch)
         .DoorX(Upper, "West Stairs Top", 10, 0.8f, OpeningKind.Arch)
         .DoorX(Ground, "East Stairs Foot", 8, 18.8f, OpeningKind.Arch)
         .DoorX(Upper, "East Stairs Top", 8, 25.2f, OpeningKind.Arch)
         .DoorX(Ground, "Cellar Stairs Top", 2, 18.8f, OpeningKind.Arch)
         .DoorX(Cellar, "Cellar Stairs Foot", 2, 25.2f, OpeningKind.Arch);

        p.DoorZ(Cellar, "Cellar Door", 18, 5)
         .DoorX(Cellar, "Storeroom Door", 8, 14);

        // Two rooms do not open on the hallway. The Entrance Hall lies behind the West Stairs and
        // is entered from the Living Room. The Pantry is entered from the Library and holds the
        // only way down to the cellar, so closing the Pantry Door would cut that storey off. The
        // Serving Hatch is an arch and therefore open from the floor up, a second way between
        // Dining Room and Kitchen.
        p.DoorX(Ground, "Living Room Door", 10, 12, OpeningKind.DoubleDoor)
         .DoorX(Ground, "Dining Room Door", 10, 18.5f)
         .DoorX(Ground, "Kitchen Door", 10, 23.5f)
         .DoorZ(Ground, "Entrance Hall Door", 8, 15)
         .DoorZ(Ground, "Serving Hatch", 21, 14, OpeningKind.Arch)
         .DoorX(Ground, "Study Door", 8, 3)
         .DoorX(Ground, "Washroom Door", 8, 8)
         .DoorX(Ground, "Library Door", 8, 14, OpeningKind.DoubleDoor)
         .DoorZ(Ground, "Pantry Door", 18, 4);

        // The Master Bedroom is reached only through the Nursery, and the Sewing Room only through
        // the Playroom, since stairwells lie between them and the hallway.
        p.DoorZ(Upper, "Master Bedroom Door", 8, 15)
         .DoorX(Upper, "Nursery Door", 10, 11)
         .DoorX(Upper, "Bedroom Door", 10, 17)
         .DoorX(Upper, "Bathroom Door", 10, 23)
         .DoorX(Upper, "Guest Room Door", 8, 3.5f)
         .DoorX(Upper, "Storage Room Door", 8, 9.5f)
         .DoorX(Upper, "Playroom Door", 8, 15)
         .DoorZ(Upper, "Sewing Room Door", 18, 3);

        // Windows sit on the outer lines x = 0, x = 26, z = 0 and z = 18, where only the room's
        // own slab has to be cut. The front door has no entry among the openings: it is a panel
        // that ExitAndKeys places in front of solid wall.
        p.WindowZ(Ground, "Hallway West Window", 0, 9).WindowZ(Ground, "Hallway East Window", 26, 9)
         .WindowZ(Ground, "Entrance Hall Window", 0, 15)
         .WindowX(Ground, "Living Room Window 1", 18, 10).WindowX(Ground, "Living Room Window 2", 18, 14)
         .WindowX(Ground, "Dining Room Window", 18, 18.5f)
         .WindowX(Ground, "Kitchen Window", 18, 23.5f).WindowZ(Ground, "Kitchen Side Window", 26, 14)
         .WindowZ(Ground, "Study Window", 0, 4).WindowX(Ground, "Study Back Window", 0, 3)
         .WindowX(Ground, "Washroom Window", 0, 8)
         .WindowX(Ground, "Library Window 1", 0, 12).WindowX(Ground, "Library Window 2", 0, 16)
         .WindowZ(Ground, "Pantry Window", 26, 4);

        // The Guest Room Back Window is off centre at x = 6, so half its width has to fit in the
        // one unit left before the wall ends at x = 7.
        p.WindowZ(Upper, "Upper Hallway West Window", 0, 9).WindowZ(Upper, "Upper Hallway East Window", 26, 9)
         .WindowX(Upper, "Master Bedroom Window", 18, 4).WindowZ(Upper, "Master Bedroom Side Window", 0, 15)
         .WindowX(Upper, "Nursery Window", 18, 11)
         .WindowX(Upper, "Bedroom Window", 18, 17)
         .WindowZ(Upper, "Bathroom Window", 26, 14)
         .WindowZ(Upper, "Guest Room Window", 0, 4).WindowX(Upper, "Guest Room Back Window", 0, 6)
         .WindowX(Upper, "Storage Room Window", 0, 9.5f)
         .WindowX(Upper, "Playroom Window", 0, 15)
         .WindowX(Upper, "Sewing Room Window", 0, 22).WindowZ(Upper, "Sewing Room Side Window", 26, 3);
    }

    /// <summary>
    /// Positions are x, z and then yaw in degrees. Shelves and wardrobes against a wall are turned
    /// into the room: 90 at the low-x wall, -90 at the high-x wall, 180 at the high-z wall. A crate
    /// given the same x and z as another, such as Cellar Crate 3 and Cellar Crate 1, is raised by
    /// 0.75 to stand on it. Item positions in Anchor repeat the coordinates of tables and drawers,
    /// so a piece moved here must be moved there as well.
    /// </summary>
    private static void Furnish(BuildingPlan p)
    {
        // Cellar
        p.Prop(PropTemplates.Boiler, "Boiler", Cellar, 22, 6.8f)
         .Prop(PropTemplates.Barrel, "Oil Drum 1", Cellar, 19, 7.3f)
         .Prop(PropTemplates.Barrel, "Oil Drum 2", Cellar, 19.7f, 7.4f)
         .Prop(PropTemplates.Crate, "Boiler Room Crate", Cellar, 25.4f, 7.3f, 10)
         .Prop(PropTemplates.Crate, "Cellar Crate 1", Cellar, 10.6f, 0.6f)
         .Prop(PropTemplates.Crate, "Cellar Crate 2", Cellar, 11.4f, 0.6f, 15)
         .Prop(PropTemplates.Crate, "Cellar Crate 3", Cellar, 10.6f, 0.6f, 5, 0.75f)
         .Prop(PropTemplates.Shelf, "Cellar Shelf", Cellar, 14, 0.3f)
         .Prop(HideBox, "Cellar Box", Cellar, 17.2f, 7.2f)
         .Prop(PropTemplates.Crate, "Storeroom Crate 1", Cellar, 10.6f, 11.4f)
         .Prop(PropTemplates.Crate, "Storeroom Crate 2", Cellar, 17.4f, 11.4f, 30)
         .Prop(HideWardrobe, "Storeroom Wardrobe", Cellar, 14, 11.6f, 180);

        // Ground floor
        p.Prop(Cupboard, "Hall Cupboard", Ground, 0.35f, 13.4f, 90)
         .Prop(PropTemplates.Drawers, "Hall Drawers", Ground, 6.6f, 17.6f, 180)
         .Prop(PropTemplates.Sofa, "Sofa", Ground, 12, 17.4f, 180)
         .Prop(PropTemplates.Table, "Living Room Table", Ground, 12, 15)
         .Prop(PropTemplates.Shelf, "Living Room Shelf", Ground, 15.7f, 13.5f, -90)
         .Prop(HideWardrobe, "Living Room Wardrobe", Ground, 8.4f, 11.6f, 90)
         .Prop(PropTemplates.Table, "Dining Table", Ground, 18.5f, 14.4f, 90)
         .Prop(PropTemplates.Chair, "Dining Chair 1", Ground, 17.7f, 13.9f, 90)
         .Prop(PropTemplates.Chair, "Dining Chair 2", Ground, 17.7f, 15f, 90)
         .Prop(PropTemplates.Chair, "Dining Chair 3", Ground, 19.3f, 13.9f, -90)
         .Prop(PropTemplates.Chair, "Dining Chair 4", Ground, 19.4f, 15.2f, -110)
         .Prop(Cupboard, "Dining Cupboard", Ground, 20.6f, 17f, -90)
         .Prop(Cupboard, "Kitchen Cupboard", Ground, 25.65f, 11.4f, -90)
         .Prop(PropTemplates.Table, "Kitchen Table", Ground, 23.5f, 15.4f)
         .Prop(PropTemplates.Chair, "Kitchen Chair", Ground, 23.2f, 14.6f, 170)
         .Prop(PropTemplates.Crate, "Kitchen Crate", Ground, 21.6f, 17.4f, 20)
         .Prop(PropTemplates.Table, "Study Desk", Ground, 3, 6.4f)
         .Prop(PropTemplates.Chair, "Study Chair", Ground, 3.1f, 5.6f, 5)
         .Prop(PropTemplates.Shelf, "Study Shelf", Ground, 0.3f, 1.8f, 90)
         .Prop(PropTemplates.Shelf, "Study Shelf 2", Ground, 5.7f, 4.5f, -90)
         .Prop(PropTemplates.Bathtub, "Washroom Tub", Ground, 9.45f, 1.2f)
         .Prop(Cupboard, "Washroom Cabinet", Ground, 6.35f, 4, 90)
         .Prop(PropTemplates.Shelf, "Library Shelf 1", Ground, 10.3f, 2.5f, 90)
         .Prop(PropTemplates.Shelf, "Library Shelf 2", Ground, 10.3f, 5.2f, 90)
         .Prop(PropTemplates.Shelf, "Library Shelf 3", Ground, 17.7f, 6.6f, -90)
         .Prop(PropTemplates.Table, "Library Table", Ground, 14, 4)
         .Prop(PropTemplates.Chair, "Library Chair", Ground, 14.5f, 3.2f, 10)
         .Prop(HideBox, "Library Box", Ground, 16.8f, 1)
         .Prop(PropTemplates.Shelf, "Pantry Shelf", Ground, 22.5f, 5.7f, 180)
         .Prop(PropTemplates.Crate, "Pantry Crate 1", Ground, 25.4f, 2.6f)
         .Prop(PropTemplates.Crate, "Pantry Crate 2", Ground, 24.6f, 2.7f, 20)
         .Prop(PropTemplates.Crate, "Pantry Crate 3", Ground, 25.4f, 2.6f, 35, 0.75f)
         .Prop(PropTemplates.Barrel, "Pantry Barrel", Ground, 20.6f, 5.5f);

        // Upper floor
        p.Prop(HideBed, "Master Bed", Upper, 4, 16.8f, 180)
         .Prop(HideWardrobe, "Master Wardrobe", Upper, 0.42f, 13.6f, 90)
         .Prop(PropTemplates.Drawers, "Master Drawers", Upper, 7.6f, 13, -90)
         .Prop(PropTemplates.Cot, "Cot", Upper, 11, 17.2f)
         .Prop(HideBox, "Toy Box", Upper, 13.2f, 11)
         .Prop(PropTemplates.Chair, "Nursery Chair", Upper, 9, 12, 40)
         .Prop(HideBed, "Bedroom Bed", Upper, 17, 16.8f, 180)
         .Prop(HideWardrobe, "Bedroom Wardrobe", Upper, 19.58f, 12.2f, -90)
         .Prop(PropTemplates.Bathtub, "Bathtub", Upper, 24.9f, 17.4f, 90)
         .Prop(Cupboard, "Bathroom Cabinet", Upper, 20.35f, 15, 90)
         .Prop(HideBed, "Guest Bed", Upper, 2.5f, 1.2f)
         .Prop(HideWardrobe, "Guest Wardrobe", Upper, 6.58f, 5.2f, -90)
         .Prop(PropTemplates.Crate, "Storage Crate 1", Upper, 7.6f, 0.6f)
         .Prop(PropTemplates.Crate, "Storage Crate 2", Upper, 8.4f, 0.7f, 25)
         .Prop(PropTemplates.Crate, "Storage Crate 3", Upper, 11.4f, 6.2f, 5)
         .Prop(HideBox, "Storage Box", Upper, 11.3f, 1)
         .Prop(PropTemplates.Shelf, "Storage Shelf", Upper, 7.3f, 4.5f, 90)
         .Prop(PropTemplates.Table, "Play Table", Upper, 15, 4)
         .Prop(PropTemplates.Chair, "Play Chair 1", Upper, 14.6f, 3.2f, 20)
         .Prop(PropTemplates.Chair, "Play Chair 2", Upper, 15.8f, 4.9f, 200)
         .Prop(PropTemplates.Shelf, "Play Shelf", Upper, 17.7f, 5.5f, -90)
         .Prop(PropTemplates.Table, "Sewing Table", Upper, 22, 3)
         .Prop(PropTemplates.Chair, "Sewing Chair", Upper, 22.2f, 2.2f, 0)
         .Prop(PropTemplates.Drawers, "Sewing Drawers", Upper, 25.6f, 5, -90)
         .Prop(HideWardrobe, "Sewing Wardrobe", Upper, 19.5f, 5.6f, 180);
    }

    // Few lamps, far apart: most rooms are dark.
    private static void Light(BuildingPlan p)
    {
        // The ground floor hallway has lamps at x = 4.5 and x = 13 only, which leaves the stretch
        // towards the East Stairs without one; upstairs the single hallway lamp stands at x = 20.
        p.Light("West Hallway Lamp", Ground, 4.5f, 9, "#FFB06A", 0.8f, 5)
         .Light("Hallway Lamp", Ground, 13, 9, "#FFC27A", 1.4f, 7)
         .Light("Kitchen Lamp", Ground, 23.5f, 13.5f, "#FFD9A0", 1.5f, 6.5f)
         .Light("Library Lamp", Ground, 14, 4.5f, "#FFB870", 1.1f, 6)
         .Light("Upper Hallway Lamp", Upper, 20, 9, "#FFC27A", 1.2f, 6.5f)
         .Light("Nursery Lamp", Upper, 11, 14, "#FF8F70", 1.0f, 5.5f)
         .Light("Boiler Lamp", Cellar, 21, 4.5f, "#C8FFB0", 1.0f, 6);
    }

    /// <summary>
    /// Marks give level, x, z, then optionally yaw, height above the floor and a component. Names
    /// are the keys by which Writer and ExitAndKeys find an anchor, and ExitAndKeys takes the first
    /// of that name, so they should stay unique.
    /// </summary>
    private static void Anchor(BuildingPlan p)
    {
        // At the west end of the hallway, with yaw 90 looking down its length.
        p.Mark(AnchorKind.PlayerStart, "Player Start", Ground, 1.2f, 9, 90);

        // Locks take their keys in the order written: Lock 1 the Red Key, Lock 2 the Iron Key,
        // Lock 3 the Bone Key. Their number must equal ExitAndKeys.Keys.Length. A fourth lock
        // would index past the keys and throw, and a missing one would leave the exit waiting for
        // three locks with only two to open.
        p.Mark(AnchorKind.Exit, "Front Door", Ground, 4, 17.88f, 180)
         .Mark(AnchorKind.Lock, "Lock 1", Ground, 3.4f, 17.84f, 180, 1.0f)
         .Mark(AnchorKind.Lock, "Lock 2", Ground, 4.6f, 17.84f, 180, 1.3f)
         .Mark(AnchorKind.Lock, "Lock 3", Ground, 4, 17.84f, 180, 1.6f);

        // Checkpoints on every storey.
        float[][] ground = [[4, 9], [13, 9], [22, 9], [4, 14], [12, 13], [18.5f, 12], [23.5f, 13], [3, 3], [14, 2], [22, 4]];
        // Each pair is x, z. The hallway has three points and each upper room one, placed clear of
        // the furniture: the Playroom's is at z = 6 because its table stands at z = 4.
        float[][] upper = [[4, 9], [13, 9], [22, 9], [4, 14], [11, 13], [17, 13], [23, 13], [3.5f, 5], [9.5f, 4], [15, 6], [22, 4.5f]];
        float[][] cellar = [[21, 4.5f], [14, 4], [14, 10]];
        // The text only goes into the checkpoint names; the level decides the storey, so the two
        // arguments have to agree.
        Checkpoints(p, Ground, "Ground", ground);
        Checkpoints(p, Upper, "Upper", upper);
        Checkpoints(p, Cellar, "Cellar", cellar);

        // SpotFor hands the spots to the loose keys in turn. Only the Red Key is loose now, so
        // index % 1 is 0 and all these spots carry it; with two loose keys, even indexes would go
        // to the first and odd to the second. At least one key must stay loose, or the remainder
        // divides by zero. A key is written at its first spot, here the Study Desk at x = 3, z =
        // 6.4, 0.03 above the anchor's 0.8. Heights are 0.8 on tables, 0.98 on drawers and 0.05 on
        // the floor.
        p.Mark(AnchorKind.ItemPosition, "Item Position Study Desk", Ground, 3, 6.4f, 0, 0.8f, ExitAndKeys.SpotFor(0))
         .Mark(AnchorKind.ItemPosition, "Item Position Kitchen Table", Ground, 23.3f, 15.5f, 0, 0.8f, ExitAndKeys.SpotFor(1))
         .Mark(AnchorKind.ItemPosition, "Item Position Library Table", Ground, 14.3f, 4.1f, 0, 0.8f, ExitAndKeys.SpotFor(2))
         .Mark(AnchorKind.ItemPosition, "Item Position Pantry", Ground, 20.2f, 3.2f, 0, 0.05f, ExitAndKeys.SpotFor(3))
         .Mark(AnchorKind.ItemPosition, "Item Position Hall Drawers", Ground, 6.6f, 17.6f, 0, 0.98f, ExitAndKeys.SpotFor(4))
         .Mark(AnchorKind.ItemPosition, "Item Position Boiler Room", Cellar, 24, 4, 0, 0.05f, ExitAndKeys.SpotFor(5))
         .Mark(AnchorKind.ItemPosition, "Item Position Cellar", Cellar, 12.5f, 2.5f, 0, 0.05f, ExitAndKeys.SpotFor(6))
         .Mark(AnchorKind.ItemPosition, "Item Position Storeroom", Cellar, 16, 10.2f, 0, 0.05f, ExitAndKeys.SpotFor(7))
         .Mark(AnchorKind.ItemPosition, "Item Position Master Drawers", Upper, 7.6f, 13, 0, 0.98f, ExitAndKeys.SpotFor(8))
         .Mark(AnchorKind.ItemPosition, "Item Position Nursery", Upper, 12.5f, 15.5f, 0, 0.05f, ExitAndKeys.SpotFor(9))
         .Mark(AnchorKind.ItemPosition, "Item Position Bathroom", Upper, 22.5f, 12, 0, 0.05f, ExitAndKeys.SpotFor(10))
         .Mark(AnchorKind.ItemPosition, "Item Position Play Table", Upper, 15, 4, 0, 0.8f, ExitAndKeys.SpotFor(11))
         .Mark(AnchorKind.ItemPosition, "Item Position Sewing Table", Upper, 22.3f, 3.1f, 0, 0.8f, ExitAndKeys.SpotFor(12))
         .Mark(AnchorKind.ItemPosition, "Item Position Storage Room", Upper, 9.5f, 2.5f, 0, 0.05f, ExitAndKeys.SpotFor(13));

        // Bare room corners; the hiding places in furniture come from the Hide props in Furnish.
        p.Mark(AnchorKind.HideSpot, "Hide Spot Storage Corner", Upper, 11.3f, 7.3f, 180)
         .Mark(AnchorKind.HideSpot, "Hide Spot Pantry Corner", Ground, 19, 2.8f, 90);

        // Except for the spider's checkpoints, these names are values in RigPlacements. Two of the
        // checkpoints lie in the Storeroom and two in the Cellar, rooms joined by the Storeroom
        // Door at x = 14, z = 8. The portals stand on different storeys, one on the ground floor
        // and one upstairs.
        p.Mark(AnchorKind.CreatureStart, "Mirna Start", Upper, 22, 9, -90)
         .Mark(AnchorKind.CreatureStart, "Beast Girl Start", Cellar, 14, 4, 0)
         .Mark(AnchorKind.SpiderArea, "Spider Nest", Cellar, 13, 10, 0)
         .Mark(AnchorKind.SpiderCheckPoint, "Spider CheckPoint 1", Cellar, 12, 10)
         .Mark(AnchorKind.SpiderCheckPoint, "Spider CheckPoint 2", Cellar, 16, 10.5f)
         .Mark(AnchorKind.SpiderCheckPoint, "Spider CheckPoint 3", Cellar, 14, 6)
         .Mark(AnchorKind.SpiderCheckPoint, "Spider CheckPoint 4", Cellar, 11.5f, 3)
         .Mark(AnchorKind.Watcher, "Watcher", Upper, 16.5f, 6.5f, 225)
         .Mark(AnchorKind.Caller, "Kid", Upper, 12.6f, 16.2f, 200)
         .Mark(AnchorKind.Portal, "Portal Library", Ground, 11, 7.2f, 150)
         .Mark(AnchorKind.Portal, "Portal Sewing Room", Upper, 24.5f, 3.5f, 0);

        // RigPlacements puts the Siren Mount on the Siren anchor and the Alarm Mount on Alarm
        // Pantry, close to the floor.
        p.Mark(AnchorKind.AlarmSource, "Siren", Ground, 13, 9)
         .Mark(AnchorKind.Alarm, "Alarm Upper Hallway", Upper, 20, 9)
         .Mark(AnchorKind.Alarm, "Alarm Pantry", Ground, 22, 3.5f, 0, 0.05f);

        // The keypad's code grows on the flowers in the living room; the safe's dials are drawn on two notes.
        p.Mark(AnchorKind.Keypad, "Keypad Spot", Ground, 17.9f, 5.2f, -90)
         .Mark(AnchorKind.Keypad, "Keypad Case Spot", Ground, 15.6f, 7.3f, 0)
         .Mark(AnchorKind.Flower, "Flower Spot", Ground, 15.9f, 16.8f, -90)
         .Mark(AnchorKind.Safe, "Safe Spot", Upper, 0.45f, 16.6f, 90)
         .Mark(AnchorKind.SafeSolution, "Safe Solution 1", Ground, 25.9f, 16.5f, -90)
         .Mark(AnchorKind.SafeSolution, "Safe Solution 2", Upper, 12.1f, 2, 90);

        // Loose boards that creak once underfoot and call the stalker of the nearest floor to the board: none on the way
        // out of the start, and the cellar's at the foot of its stairs, a room away from where the second stalker starts.
        p.Mark(AnchorKind.CreakingFloor, "Creaking Floor Hallway", Ground, 15, 9)
         .Mark(AnchorKind.CreakingFloor, "Creaking Floor Upper Hallway", Upper, 16, 9)
         .Mark(AnchorKind.CreakingFloor, "Creaking Floor Living Room", Ground, 10.5f, 12.5f)
         .Mark(AnchorKind.CreakingFloor, "Creaking Floor Boiler Room", Cellar, 23.5f, 3.2f);

        // The pickups add their anchors while the plan is still being filled; Pickups.Place runs
        // later, from Writer, on the finished plan.
        Pickups.Anchor(p);
    }

    /// <summary>
    /// Each point needs at least two numbers, x and z. Names count from 1, so the first ground
    /// point becomes "CheckPoint Ground 1", and inserting a point renames those after it.
    /// </summary>
    private static void Checkpoints(BuildingPlan p, int level, string storey, float[][] points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            p.Mark(AnchorKind.CheckPoint, $"CheckPoint {storey} {i + 1}", level, points[i][0], points[i][1]);
        }
    }
}
