/*
 * Builds the objects of a level from its plan and returns the output as texts keyed by path. Write
 * is the entry point: it adds the prop and rig templates, then the scene, whose node tree Objects
 * assembles from the building, lamps, furniture and anchors, followed by what the caller put in
 * the public lists. Those lists and the camera flag are read when Objects runs, so they must be
 * filled before. AnchorFor and PlayerStart tie hand-made rigs to places in the plan.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Duzidi.Tools.LevelBuilder.Json;
using Duzidi.Tools.LevelBuilder.Plan;
using Duzidi.Tools.LevelBuilder.Props;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>Turns a plan into the scene file and the prop templates, as file texts by path under the content folder.</summary>
public sealed class LevelWriter
{
    private readonly BuildingPlan _plan;

    public LevelWriter(BuildingPlan plan, JsonObject settings, string sceneFile)
    {
        _plan = plan;
        Settings = settings;
        SceneFile = sceneFile;
    }

    public JsonObject Settings { get; }

    /// <summary>Path of the scene file under the content folder, with forward slashes.</summary>
    public string SceneFile { get; }

    /// <summary>Adds a camera with a torch at the player's start, for looking at the building without a player.</summary>
    public bool OverviewCamera { get; set; }

    /// <summary>Game objects written after the building and its anchors (the exit, its locks and keys).</summary>
    public List<SceneNode> GameObjects { get; } = [];

    /// <summary>Rig files carried in whole, after the building; the player rig stands at the player's start.</summary>
    public List<string> RigNames { get; } = [];

    public SortedDictionary<string, string> Write()
    {
        // Ordinal sorting keeps the order of the files the same under any culture.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var template in PropTemplates.All())
        {
            files["templates/" + template.Name + ".json"] = SceneText.Template(template);
        }

        // Rig templates come second, so one that shares its name with a prop template replaces it.
        foreach (var template in Rigs.Templates())
        {
            files["templates/" + template.Name + ".json"] = SceneText.Template(template);
        }

        files[SceneFile] = SceneText.Scene(_plan.SceneName, Settings, Objects());
        return files;
    }

    /// <summary>
    /// Every call builds the plan's nodes afresh, while the nodes in GameObjects are put into the
    /// list as they are.
    /// </summary>
    public List<SceneNode> Objects()
    {
        var objects = new List<SceneNode> { House(), Lamps(), Furniture(), Anchors() };
        if (OverviewCamera)
        {
            objects.Add(Overview());
        }

        objects.AddRange(GameObjects);
        foreach (var rig in GroupRigNames)
        {
            objects.AddRange(Rigs.Groups(rig, AnchorFor));
        }

        foreach (var rig in RigNames)
        {
            objects.AddRange(Rigs.Load(rig, PlayerStart(), AnchorFor));
        }

        return objects;
    }

    private SceneNode House()
    {
        var house = new SceneNode("House") { Static = true };
        // Slabs are made once for the whole plan, walls before floors and ceilings; SpaceNode then
        // picks out those of its own space.
        var slabs = WallBuilder.Build(_plan);
        slabs.AddRange(FloorBuilder.Build(_plan));
        foreach (var level in _plan.Levels())
        {
            // A level without a name in the plan falls back to its number, such as "Storey 1".
            var storey = house.Add(new SceneNode(_plan.StoreyNames.TryGetValue(level, out var n) ? n : $"Storey {level}") { Static = true });
            foreach (var space in _plan.Spaces)
            {
                if (space.Level == level)
                {
                    storey.Add(SpaceNode(space, slabs));
                }
            }
        }

        return house;
    }

    private SceneNode SpaceNode(Space space, List<Slab> slabs)
    {
        var node = new SceneNode(space.Name) { Static = true };
        // One counter per slab role, indexed by the enum's value; a role valued 5 or higher would
        // be out of range.
        var counts = new int[5];
        foreach (var slab in slabs)
        {
            // Compared by reference, so the slab builders must store the plan's own Space object,
            // not an equal copy.
            if (!ReferenceEquals(slab.Owner, space))
            {
                continue;
            }

            var index = ++counts[(int)slab.Role];
            // FloorBuilder makes at most one floor and one ceiling per space, so those need no
            // number; other roles are numbered from 1 within the space.
            var name = slab.Role is SlabRole.Floor or SlabRole.Ceiling ? slab.Role.ToString() : $"{slab.Role} {index}";
            node.Add(new SceneNode(name)
            {
                Static = true,
                Layer = slab.Role == SlabRole.Floor ? Layers.Ground : Layers.Walls,
                Position = slab.Center,
            }.With(Parts.Renderer(Parts.BoxMesh(slab.Size), slab.Material, true)).With(Parts.Box(slab.Size)));
        }

        foreach (var o in _plan.Openings)
        {
            // InwardOf gives null when the window is not on this space's edge. A window on an edge
            // shared by two spaces gets boards on both sides.
            if (o.Kind == OpeningKind.Window && o.Level == space.Level && InwardOf(o, space) is { } inward)
            {
                node.Add(Dressing.Boards(o, inward));
            }
        }

        // Stairs hang under the lower half of the stairwell only, so a flight is not built again
        // for the upper half.
        if (space.Kind == SpaceKind.StairLower)
        {
            foreach (var stair in _plan.Stairs)
            {
                if (stair.LowerLevel == space.Level && stair.Rect == space.Rect)
                {
                    node.Add(StairBuilder.Build(stair, space));
                }
            }
        }

        return node;
    }

    private static Vector3? InwardOf(Opening o, Space space)
    {
        var r = space.Rect;
        if (o.Axis == WallAxis.AlongX)
        {
            if (o.Center <= r.X0 || o.Center >= r.X1)
            {
                return null;
            }

            // Exact float comparison: the opening's line must hold the very same value as the
            // rectangle's edge, or the window gets no boards.
            return o.Line == r.Z0 ? Vector3.UnitZ : o.Line == r.Z1 ? -Vector3.UnitZ : null;
        }

        if (o.Center <= r.Z0 || o.Center >= r.Z1)
        {
            return null;
        }

        return o.Line == r.X0 ? Vector3.UnitX : o.Line == r.X1 ? -Vector3.UnitX : null;
    }

    private SceneNode Lamps()
    {
        var lamps = new SceneNode("Lamps");
        foreach (var lamp in _plan.Lamps)
        {
            lamps.Add(Dressing.LampNode(lamp));
        }

        return lamps;
    }

    private SceneNode Furniture()
    {
        var furniture = new SceneNode("Furniture") { Static = true };
        foreach (var p in _plan.Props)
        {
            // Only template, place and heading are written; Lift raises the prop above its
            // storey's floor, for things that stand on others or hang.
            furniture.Add(new SceneNode(p.Name)
            {
                Template = p.Template,
                Position = new Vector3(p.X, Dimensions.FloorY(p.Level) + p.Lift, p.Z),
                Rotation = new Vector3(0f, p.Yaw, 0f),
            });
        }

        return furniture;
    }

    /// <summary>
    /// Doors get their anchors from the openings, so they need no entry in the plan's own anchors,
    /// which follow after them.
    /// </summary>
    private SceneNode Anchors()
    {
        var root = new SceneNode("Anchors");
        var groups = new List<SceneNode>();
        foreach (var o in _plan.Openings)
        {
            if (o.Kind is OpeningKind.Door or OpeningKind.DoubleDoor)
            {
                var at = o.Axis == WallAxis.AlongX ? new Vector3(o.Center, 0f, o.Line) : new Vector3(o.Line, 0f, o.Center);
                var kind = o.Kind == OpeningKind.Door ? AnchorKind.Door : AnchorKind.DoubleDoor;
                AddAnchor(root, groups, new Anchor(kind, o.Name, o.Level, at.X, at.Z, o.Axis == WallAxis.AlongX ? 0f : 90f));
            }
        }

        foreach (var a in _plan.Anchors)
        {
            AddAnchor(root, groups, a);
        }

        return root;
    }

    /// <summary>
    /// Puts the anchor under the group node its kind belongs to, creating that node on first use;
    /// groups remembers the nodes made so far, and kinds with the same group name share one.
    /// </summary>
    private static void AddAnchor(SceneNode root, List<SceneNode> groups, Anchor a)
    {
        var style = AnchorKinds.Of(a.Kind);
        SceneNode? group = null;
        foreach (var g in groups)
        {
            if (g.Name == style.Group)
            {
                group = g;
            }
        }

        if (group == null)
        {
            group = root.Add(new SceneNode(style.Group));
            groups.Add(group);
        }

        var node = group.Add(new SceneNode(a.Name)
        {
            Template = style.Template,
            Tag = style.Tag,
            Position = new Vector3(a.X, Dimensions.FloorY(a.Level) + a.Height, a.Z),
            Rotation = new Vector3(0f, a.Yaw, 0f),
        });
        foreach (var c in a.Components)
        {
            node.With(c);
        }
    }

    /// <summary>Rig files of posed groups (see <see cref="Rigs.Groups"/>), placed through <see cref="RigPlacements"/>.</summary>
    public List<string> GroupRigNames { get; } = [];

    /// <summary>Rig objects by name to the anchors they stand on.</summary>
    public Dictionary<string, string> RigPlacements { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Null means the object has no placement: Rigs.Load then keeps its authored pose, while
    /// Rigs.Groups leaves the group out. Only the plan's own anchors are searched, so the door
    /// anchors derived from openings cannot be named here.
    /// </summary>
    private Anchor? AnchorFor(string rigObject)
    {
        if (!RigPlacements.TryGetValue(rigObject, out var anchorName))
        {
            return null;
        }

        foreach (var a in _plan.Anchors)
        {
            if (a.Name == anchorName)
            {
                return a;
            }
        }

        // Thrown instead of returning null, which would pass a misspelt anchor off as an object
        // without placement.
        throw new ArgumentException($"rig object '{rigObject}' is placed at '{anchorName}', which is no anchor");
    }

    /// <summary>
    /// The first such anchor in plan order wins; with none, the player rig keeps its authored
    /// position.
    /// </summary>
    private Anchor? PlayerStart()
    {
        foreach (var a in _plan.Anchors)
        {
            if (a.Kind == AnchorKind.PlayerStart)
            {
                return a;
            }
        }

        return null;
    }

    private SceneNode Overview()
    {
        // A plan without a player start still gets a camera, at the world origin on level 0.
        var pose = PlayerStart() ?? new Anchor(AnchorKind.PlayerStart, "Origin", 0, 0f, 0f);
        var camera = new SceneNode("Overview Camera")
        {
            Position = new Vector3(pose.X, Dimensions.FloorY(pose.Level) + 1.6f, pose.Z),
            Rotation = new Vector3(6f, pose.Yaw, 0f),
        }.With(Parts.Camera(62f, 40f, "#040506", -1f));
        // As a child of the camera, the torch follows its position and heading.
        camera.Add(new SceneNode("Torch") { Position = new Vector3(0.25f, -0.2f, 0f) }
            .With(Parts.SpotLight("#FFF1D6", 2.2f, 16f, 44f, true)));
        return camera;
    }
}
