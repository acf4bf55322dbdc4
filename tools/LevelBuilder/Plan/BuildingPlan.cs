namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>
/// A compact description of a building: spaces on storeys, openings in the walls between them, stairs, props,
/// lamps and anchors. Walls, floors and ceilings follow from the spaces; nothing is placed twice.
/// </summary>
public sealed class BuildingPlan
{
    private readonly List<Space> _spaces = [];
    private readonly List<Opening> _openings = [];
    private readonly List<Stair> _stairs = [];
    private readonly List<Placement> _props = [];
    private readonly List<Lamp> _lamps = [];
    private readonly List<Anchor> _anchors = [];

    public BuildingPlan(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public IReadOnlyList<Space> Spaces => _spaces;

    public IReadOnlyList<Opening> Openings => _openings;

    public IReadOnlyList<Stair> Stairs => _stairs;

    public IReadOnlyList<Placement> Props => _props;

    public IReadOnlyList<Lamp> Lamps => _lamps;

    public IReadOnlyList<Anchor> Anchors => _anchors;

    /// <summary>Storey names by level, lowest first.</summary>
    public SortedDictionary<int, string> StoreyNames { get; } = [];

    public BuildingPlan Room(int level, string name, float x0, float z0, float x1, float z1, Surface surface) =>
        AddSpace(new Space(name, level, new Rect(x0, z0, x1, z1), SpaceKind.Room, surface));

    public BuildingPlan Corridor(int level, string name, float x0, float z0, float x1, float z1, Surface surface) =>
        AddSpace(new Space(name, level, new Rect(x0, z0, x1, z1), SpaceKind.Corridor, surface));

    /// <summary>A stairwell over two storeys; its doorways are ordinary openings on either storey.</summary>
    public BuildingPlan Stairwell(string name, int lowerLevel, float x0, float z0, float x1, float z1, Heading ascent, Surface surface)
    {
        var rect = new Rect(x0, z0, x1, z1);
        _stairs.Add(new Stair(name, lowerLevel, rect, ascent));
        AddSpace(new Space(name, lowerLevel, rect, SpaceKind.StairLower, surface));
        return AddSpace(new Space(name + " Landing", lowerLevel + 1, rect, SpaceKind.StairUpper, surface));
    }

    /// <summary>A door in the wall on the line z = <paramref name="z"/>, centred at x.</summary>
    public BuildingPlan DoorX(int level, string name, float z, float x, OpeningKind kind = OpeningKind.Door) =>
        AddOpening(new Opening(name, level, WallAxis.AlongX, z, x, WidthOf(kind), kind));

    /// <summary>A door in the wall on the line x = <paramref name="x"/>, centred at z.</summary>
    public BuildingPlan DoorZ(int level, string name, float x, float z, OpeningKind kind = OpeningKind.Door) =>
        AddOpening(new Opening(name, level, WallAxis.AlongZ, x, z, WidthOf(kind), kind));

    public BuildingPlan WindowX(int level, string name, float z, float x) => DoorX(level, name, z, x, OpeningKind.Window);

    public BuildingPlan WindowZ(int level, string name, float x, float z) => DoorZ(level, name, x, z, OpeningKind.Window);

    public BuildingPlan Prop(string template, string name, int level, float x, float z, float yaw = 0f, float lift = 0f)
    {
        _props.Add(new Placement(template, name, level, x, z, yaw, lift));
        return this;
    }

    public BuildingPlan Light(string name, int level, float x, float z, string color = "#FFC98A", float intensity = 1.6f, float range = 7f)
    {
        _lamps.Add(new Lamp(name, level, x, z, color, intensity, range));
        return this;
    }

    public BuildingPlan Mark(AnchorKind kind, string name, int level, float x, float z, float yaw = 0f, float height = 0f, params System.Text.Json.Nodes.JsonObject[] components)
    {
        _anchors.Add(new Anchor(kind, name, level, x, z, yaw, height) { Components = components });
        return this;
    }

    /// <summary>The space whose rectangle holds the point on that storey, or null outside.</summary>
    public Space? SpaceAt(int level, float x, float z)
    {
        foreach (var s in _spaces)
        {
            if (s.Level == level && s.Rect.Contains(x, z))
            {
                return s;
            }
        }

        return null;
    }

    public IEnumerable<int> Levels()
    {
        var levels = new SortedSet<int>();
        foreach (var s in _spaces)
        {
            levels.Add(s.Level);
        }

        return levels;
    }

    private static float WidthOf(OpeningKind kind) => kind switch
    {
        OpeningKind.DoubleDoor => Dimensions.DoubleDoorWidth,
        OpeningKind.Window => Dimensions.WindowWidth,
        _ => Dimensions.DoorWidth,
    };

    private BuildingPlan AddSpace(Space space)
    {
        foreach (var other in _spaces)
        {
            if (other.Level == space.Level && Overlaps(other.Rect, space.Rect))
            {
                throw new ArgumentException($"'{space.Name}' overlaps '{other.Name}' on storey {space.Level}");
            }
        }

        _spaces.Add(space);
        return this;
    }

    private BuildingPlan AddOpening(Opening opening)
    {
        _openings.Add(opening);
        return this;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X0 < b.X1 && b.X0 < a.X1 && a.Z0 < b.Z1 && b.Z0 < a.Z1;
}
