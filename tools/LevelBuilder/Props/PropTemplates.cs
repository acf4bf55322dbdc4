/*
 * Builds each furniture prop as a SceneNode tree from hand-placed boxes and a few cylinders. Most
 * props are a single PropKit chain: the constructor sets the collider from the bounds, Part, Legs
 * and Mesh add the visible shapes, and reading Root ends the chain. The chest of drawers goes on
 * after Root, adding its moving drawer, front collider and sounds straight to the node. Heights
 * are measured from the floor and a part's position is its centre, so a box of height h standing
 * on the floor has y = h / 2.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Json;

namespace Duzidi.Tools.LevelBuilder.Props;

/// <summary>The house's furniture as templates, by name; each is written to its own template file.</summary>
public static class PropTemplates
{
    /// <summary>
    /// These values become the names of the root nodes, so changing one renames the template that
    /// placements refer to.
    /// </summary>
    public const string Bed = "PropBed";
    public const string Wardrobe = "PropWardrobe";
    public const string HidingBox = "PropHidingBox";
    public const string Table = "PropTable";
    public const string Chair = "PropChair";
    public const string Shelf = "PropShelf";
    public const string Crate = "PropCrate";
    public const string Drawers = "PropDrawers";
    public const string Cupboard = "PropCupboard";
    public const string Sofa = "PropSofa";
    public const string Bathtub = "PropBathtub";
    public const string Boiler = "PropBoiler";
    public const string Cot = "PropCot";
    public const string Barrel = "PropBarrel";

    /// <summary>
    /// Builds new nodes on each call. A prop left out of this list is not returned, even if it has
    /// a name and a builder.
    /// </summary>
    public static IReadOnlyList<SceneNode> All() =>
    [
        BedProp(), WardrobeProp(), HidingBoxProp(), TableProp(), ChairProp(), ShelfProp(), CrateProp(),
        DrawersProp(), CupboardProp(), SofaProp(), BathtubProp(), BoilerProp(), CotProp(), BarrelProp(),
    ];

    // Room to crawl under: the frame stands on legs 0.38 high.
    private static SceneNode BedProp() => new PropKit(Bed, new Vector3(1.1f, 0.75f, 2.1f))
        .Legs("WoodDark", 1.1f, 2.1f, 0.4f, 0.08f)
        .Part("WoodDark", 0f, 0.44f, 0f, 1.1f, 0.1f, 2.1f) // Frame
        .Part("Mattress", 0f, 0.58f, 0.02f, 1.0f, 0.18f, 1.96f) // Mattress
        .Part("Linen", 0f, 0.7f, -0.78f, 0.62f, 0.1f, 0.34f) // Pillow
        .Part("Linen", 0.04f, 0.68f, 0.35f, 1.04f, 0.05f, 1.1f) // Blanket
        .Part("WoodDark", 0f, 0.62f, -1.03f, 1.1f, 1.25f, 0.06f) // Headboard
        .Root;

    /// <summary>
    /// The HideSpot layer replaces PropKit's default, Furniture. The body's front is at z = 0.29
    /// and the doors span 0.285 to 0.305, sunk slightly so that no gap shows. The cornice overhangs
    /// the collider.
    /// </summary>
    private static SceneNode WardrobeProp() => new PropKit(Wardrobe, new Vector3(1.2f, 2.1f, 0.62f), Layers.HideSpot)
        .Part("WoodDark", 0f, 1.05f, -0.01f, 1.2f, 2.1f, 0.6f) // Body
        .Part("Wood", -0.3f, 1.07f, 0.295f, 0.56f, 1.86f, 0.02f) // Left Door
        .Part("Wood", 0.3f, 1.07f, 0.295f, 0.56f, 1.86f, 0.02f) // Right Door
        .Part("Metal", -0.05f, 1.1f, 0.31f, 0.025f, 0.16f, 0.03f) // Left Handle
        .Part("Metal", 0.05f, 1.1f, 0.31f, 0.025f, 0.16f, 0.03f) // Right Handle
        .Part("WoodDark", 0f, 2.12f, 0f, 1.28f, 0.06f, 0.66f) // Cornice
        .Root;

    /// <summary>
    /// Also on the HideSpot layer. The band lies on the +z face only, from z = 0.55 to 0.57, and so
    /// marks the front.
    /// </summary>
    private static SceneNode HidingBoxProp() => new PropKit(HidingBox, new Vector3(1.1f, 0.95f, 1.1f), Layers.HideSpot)
        .Part("Boards", 0f, 0.45f, 0f, 1.1f, 0.9f, 1.1f) // Body
        .Part("WoodDark", 0f, 0.93f, 0f, 1.14f, 0.05f, 1.14f) // Lid
        .Part("WoodDark", 0f, 0.45f, 0.56f, 1.12f, 0.12f, 0.02f) // Band
        .Root;

    /// <summary>
    /// The legs take a footprint 0.1 smaller than the top, which insets them by 0.05 on each side.
    /// They end at 0.74, just inside the top, whose underside is at 0.735.
    /// </summary>
    private static SceneNode TableProp() => new PropKit(Table, new Vector3(1.6f, 0.78f, 0.9f))
        .Legs("WoodDark", 1.5f, 0.8f, 0.74f, 0.07f)
        .Part("Wood", 0f, 0.76f, 0f, 1.6f, 0.05f, 0.9f) // Top
        .Root;

    /// <summary>
    /// Heights stack exactly: legs to 0.45, seat to 0.49, back to 0.95, which is also the
    /// collider's height. The back sits at negative z because props face +z.
    /// </summary>
    private static SceneNode ChairProp() => new PropKit(Chair, new Vector3(0.46f, 0.95f, 0.46f))
        .Legs("WoodDark", 0.42f, 0.42f, 0.45f, 0.04f)
        .Part("Wood", 0f, 0.47f, 0f, 0.46f, 0.04f, 0.46f) // Seat
        .Part("WoodDark", 0f, 0.72f, -0.21f, 0.44f, 0.46f, 0.03f) // Back
        .Root;

    private static SceneNode ShelfProp()
    {
        // The chain stops before Root because the loop below still adds parts, and PropKit throws
        // once Root has been read.
        var kit = new PropKit(Shelf, new Vector3(1.4f, 2.0f, 0.4f))
            .Part("WoodDark", -0.68f, 1f, 0f, 0.04f, 2f, 0.4f) // Left Side
            .Part("WoodDark", 0.68f, 1f, 0f, 0.04f, 2f, 0.4f) // Right Side
            .Part("WoodDark", 0f, 1f, -0.19f, 1.36f, 2f, 0.02f); // Back
        string[] books = ["BookRed", "BookGreen", "BookBrown", "Linen"];
        for (var i = 0; i < 5; i++)
        {
            // Boards are centred at 0.05, 0.52, 0.99, 1.46 and 1.93. The topmost carries no books,
            // which also keeps i within the four entries of the books array.
            var y = 0.05f + (i * 0.47f);
            kit.Part("Wood", 0f, y, 0f, 1.36f, 0.03f, 0.38f); // a board
            if (i < 4)
            {
                // A row of books, leaning a little less on every board.
                var width = 0.5f + (0.18f * (i % 3));
                // The row's left edge is at -0.6 + 0.1 * i, and adding half the width turns that
                // into a centre. For i = 2 the width is 0.86, so the row runs from -0.4 to 0.46,
                // inside the sides at 0.66. Heights alternate between 0.28 and 0.25.
                kit.Part(books[i], -0.6f + (width * 0.5f) + (0.1f * i), y + 0.16f, 0.02f, width, 0.28f - (0.03f * (i % 2)), 0.24f); // its books
            }
        }

        return kit.Root;
    }

    /// <summary>
    /// Slats reach 0.015 beyond the body, and so beyond the collider. Their length of 0.77 makes
    /// neighbouring slats overlap at the corners.
    /// </summary>
    private static SceneNode CrateProp() => new PropKit(Crate, new Vector3(0.75f, 0.75f, 0.75f))
        .Part("Boards", 0f, 0.375f, 0f, 0.75f, 0.75f, 0.75f) // Body
        .Part("WoodDark", 0f, 0.375f, 0.38f, 0.77f, 0.1f, 0.02f) // Slat Front
        .Part("WoodDark", 0f, 0.375f, -0.38f, 0.77f, 0.1f, 0.02f) // Slat Back
        .Part("WoodDark", 0.38f, 0.375f, 0f, 0.02f, 0.1f, 0.77f) // Slat Right
        .Part("WoodDark", -0.38f, 0.375f, 0f, 0.02f, 0.1f, 0.77f) // Slat Left
        .Root;

    // A chest whose top drawer slides out: the player opens it through the front collider, like a cupboard.
    private static SceneNode DrawersProp()
    {
        var kit = new PropKit(Drawers, new Vector3(1.0f, 0.95f, 0.5f))
            .Part("WoodDark", 0f, 0.47f, 0f, 1.0f, 0.9f, 0.5f) // Body
            .Part("Wood", 0f, 0.93f, 0f, 1.04f, 0.04f, 0.54f); // Top
        // Only the two fixed fronts, at 0.2 and 0.47, are made here. The next step of 0.27 gives
        // 0.74, the height of the sliding drawer added below, so change these numbers together.
        for (var i = 0; i < 2; i++)
        {
            var y = 0.2f + (i * 0.27f);
            kit.Part("Wood", 0f, y, 0.255f, 0.9f, 0.23f, 0.02f) // a drawer front
               .Part("Metal", 0f, y, 0.275f, 0.16f, 0.025f, 0.02f); // its pull
        }

        // Reading Root seals the kit, so everything from here on is added to the node itself. The
        // drawer needs its own object, since kit boxes are merged into the root's meshes and could
        // not move separately.
        var root = kit.Root;
        root.With(new JsonObject { ["type"] = "Animator", ["Controller"] = "Drawers" })
            .With(new JsonObject { ["type"] = "InteractiveFurniture", ["openSource"] = "drawersOpen", ["closeSource"] = "drawersClose" });

        // The drawer that slides: its front, pull and box move with it.
        root.Add(new SceneNode("Drawer") { Position = new Vector3(0f, 0.74f, 0f) }
            .With(Parts.Renderer(Parts.BoxesMesh([(new Vector3(0.9f, 0.23f, 0.02f), new Vector3(0f, 0f, 0.255f))]), "Wood", false))
            .With(Parts.Renderer(Parts.BoxesMesh([(new Vector3(0.16f, 0.025f, 0.02f), new Vector3(0f, 0f, 0.275f))]), "Metal", false))
            .With(Parts.Renderer(Parts.BoxesMesh([(new Vector3(0.86f, 0.17f, 0.44f), new Vector3(0f, -0.02f, 0.02f))]), "Boards", false)));

        // A thin collider from z = 0.26 to 0.30, just ahead of the main one, which ends at 0.25.
        // It spans heights 0.25 to 0.95 and so takes in more than the sliding drawer.
        root.Add(new SceneNode("Front") { Tag = "Furniture", Layer = Layers.Furniture, Position = new Vector3(0f, 0.6f, 0.28f) }
            .With(Parts.Box(new Vector3(0.94f, 0.7f, 0.04f))));
        // The Ids of these two nodes must match openSource and closeSource on the
        // InteractiveFurniture component above.
        root.Add(new SceneNode("Open Sound") { Id = "drawersOpen", Position = new Vector3(0f, 0.74f, 0.25f) }.With(Sound("Drawer Open")));
        root.Add(new SceneNode("Close Sound") { Id = "drawersClose", Position = new Vector3(0f, 0.74f, 0.25f) }.With(Sound("Drawer Close")));
        return root;
    }

    /// <summary>
    /// Returns a new object per call, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Sound(string clip) => new()
    {
        ["type"] = "AudioSource",
        ["Clip"] = clip,
        ["PlayOnAwake"] = false,
        ["SpatialBlend"] = 1,
    };

    /// <summary>
    /// The doors leave a 0.02 gap at the centre, and the one knob, 0.05 wide, bridges it.
    /// </summary>
    private static SceneNode CupboardProp() => new PropKit(Cupboard, new Vector3(0.9f, 1.8f, 0.45f))
        .Part("WoodDark", 0f, 0.9f, 0f, 0.9f, 1.8f, 0.45f) // Body
        .Part("Wood", -0.22f, 0.95f, 0.23f, 0.42f, 1.6f, 0.02f) // Left Door
        .Part("Wood", 0.22f, 0.95f, 0.23f, 0.42f, 1.6f, 0.02f) // Right Door
        .Part("Metal", 0f, 1.0f, 0.25f, 0.05f, 0.05f, 0.03f) // Knob
        .Root;

    /// <summary>
    /// Each cushion spans 0.02 to 0.78 from the middle, which leaves 0.02 to the arm at 0.8.
    /// Cushions start at 0.39, sunk 0.01 into the base.
    /// </summary>
    private static SceneNode SofaProp() => new PropKit(Sofa, new Vector3(2.0f, 0.9f, 0.9f))
        .Part("Upholstery", 0f, 0.25f, 0.05f, 2.0f, 0.3f, 0.8f) // Base
        .Part("Upholstery", 0f, 0.62f, -0.33f, 2.0f, 0.6f, 0.22f) // Back
        .Part("Upholstery", -0.9f, 0.52f, 0.05f, 0.2f, 0.3f, 0.8f) // Left Arm
        .Part("Upholstery", 0.9f, 0.52f, 0.05f, 0.2f, 0.3f, 0.8f) // Right Arm
        .Part("Linen", -0.4f, 0.44f, 0.08f, 0.76f, 0.1f, 0.66f) // Left Cushion
        .Part("Linen", 0.4f, 0.44f, 0.08f, 0.76f, 0.1f, 0.66f) // Right Cushion
        .Root;

    /// <summary>
    /// The tub is a solid box up to 0.55, so the water is a thin slab lying on top of it. Being
    /// 0.14 smaller in both directions, it leaves a rim of 0.07 all round.
    /// </summary>
    private static SceneNode BathtubProp() => new PropKit(Bathtub, new Vector3(0.8f, 0.6f, 1.7f))
        .Part("Porcelain", 0f, 0.3f, 0f, 0.8f, 0.5f, 1.7f) // Tub
        .Part("Grime", 0f, 0.56f, 0f, 0.66f, 0.02f, 1.56f) // Water
        .Part("Metal", 0f, 0.7f, -0.8f, 0.06f, 0.25f, 0.06f) // Tap
        .Root;

    /// <summary>
    /// Mesh makes the tank and flue child objects, while the plinth is drawn by the root. The
    /// flue's centre at 2.2 puts it well above the 2.0 high collider.
    /// </summary>
    private static SceneNode BoilerProp() => new PropKit(Boiler, new Vector3(1.0f, 2.0f, 1.0f))
        .Mesh("Cylinder:0.45,1.8", "Rust", 0f, 0.9f, 0f, "Tank")
        .Mesh("Cylinder:0.08,1.2", "Metal", 0.3f, 2.2f, 0.3f, "Flue")
        .Part("Rust", 0f, 0.1f, 0f, 1.0f, 0.2f, 1.0f) // Plinth
        .Root;

    /// <summary>
    /// The legs run the full 1.0 height and serve as corner posts. Their centres are at x = 0.325
    /// and z = 0.625, and the rails are long enough to end inside them.
    /// </summary>
    private static SceneNode CotProp() => new PropKit(Cot, new Vector3(0.7f, 1.0f, 1.3f))
        .Legs("Wood", 0.7f, 1.3f, 1.0f, 0.05f)
        .Part("Linen", 0f, 0.4f, 0f, 0.62f, 0.1f, 1.22f) // Mattress
        .Part("Wood", 0f, 0.95f, 0.63f, 0.66f, 0.04f, 0.03f) // Rail Front
        .Part("Wood", 0f, 0.95f, -0.63f, 0.66f, 0.04f, 0.03f) // Rail Back
        .Part("Wood", 0.33f, 0.95f, 0f, 0.03f, 0.04f, 1.24f) // Rail Right
        .Part("Wood", -0.33f, 0.95f, 0f, 0.03f, 0.04f, 1.24f) // Rail Left
        .Root;

    /// <summary>
    /// The cylinder's 0.3 and 0.9 match half the width and the full height of the bounds; keep them
    /// in step when resizing.
    /// </summary>
    private static SceneNode BarrelProp() => new PropKit(Barrel, new Vector3(0.6f, 0.9f, 0.6f))
        .Mesh("Cylinder:0.3,0.9", "Rust", 0f, 0.45f, 0f, "Drum")
        .Root;
}
