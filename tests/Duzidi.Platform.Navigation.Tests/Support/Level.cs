using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

/// <summary>Builds test levels out of axis-aligned boxes.</summary>
internal sealed class Level
{
    private readonly List<NavInputMesh> _meshes = new();

    public IReadOnlyList<NavInputMesh> Meshes => _meshes;

    public Level Box(float x0, float y0, float z0, float x1, float y1, float z1, NavArea area = NavArea.Walkable)
    {
        _meshes.Add(NavInputMesh.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), area));
        return this;
    }

    /// <summary>A wall along z at x0..x1, from z0 to z1, with openings given as (from, to) pairs in z.</summary>
    public Level WallAlongZ(float x0, float x1, float z0, float z1, float y0, float y1, params float[] openings)
    {
        var start = z0;
        for (var i = 0; i < openings.Length; i += 2)
        {
            Box(x0, y0, start, x1, y1, openings[i]);
            start = openings[i + 1];
        }

        return Box(x0, y0, start, x1, y1, z1);
    }

    public static NavBuildSettings Agent(float radius = 0.4f, float height = 1.8f, float climb = 0.3f, float slope = 45f) => new()
    {
        AgentRadius = radius,
        AgentHeight = height,
        AgentClimb = climb,
        MaxSlope = slope,
    };

    public NavMesh Bake(NavBuildSettings? settings = null) =>
        NavMeshBuilder.Build(_meshes, settings ?? Agent()) ?? throw new InvalidOperationException("nothing walkable");

    /// <summary>
    /// Two storeys, 20 x 12. Ground: a west room (x below 6) with doors at z 5..6.4 and 9.6..11, a closed
    /// room in the north-east corner (x 16..19.8, z 8..11.8), and a straight stair along +x at z 1..3 from
    /// x 8 to 14 rising 3.2 in 16 steps. Upper floor at y 3.2 with the stair opening at x 8..14, z 1..3, and a
    /// wall at x 4 with a door at z 6..7.4.
    /// </summary>
    public static Level TwoStoreyBuilding()
    {
        var level = new Level();
        level.Box(0, -0.2f, 0, 20, 0, 12);
        level.Box(0, 3.0f, 0, 8, 3.2f, 12);
        level.Box(14, 3.0f, 0, 20, 3.2f, 12);
        level.Box(8, 3.0f, 3, 14, 3.2f, 12);
        level.Box(8, 3.0f, 0, 14, 3.2f, 1);
        for (var i = 0; i < 16; i++)
        {
            level.Box(8 + (i * 0.375f), 0, 1, 14, 0.2f * (i + 1), 3);
        }

        foreach (var (y0, y1) in new[] { (0f, 3f), (3.2f, 6.2f) })
        {
            level.Box(0, y0, 0, 20, y1, 0.2f);
            level.Box(0, y0, 11.8f, 20, y1, 12);
            level.Box(0, y0, 0, 0.2f, y1, 12);
            level.Box(19.8f, y0, 0, 20, y1, 12);
        }

        level.WallAlongZ(5.9f, 6.1f, 0.2f, 11.8f, 0, 3, 5f, 6.4f, 9.6f, 11f);
        level.Box(15.9f, 0, 7.9f, 16.1f, 3, 11.8f);
        level.Box(15.9f, 0, 7.9f, 19.8f, 3, 8.1f);
        level.WallAlongZ(3.9f, 4.1f, 0.2f, 11.8f, 3.2f, 6.2f, 6f, 7.4f);
        return level;
    }

    /// <summary>An open hall 24 (x) by 16 (z), walled round.</summary>
    public static Level Hall() => WalledRoom(24, 16);

    /// <summary>A straight corridor 24 long (x) and 3 wide (z 0..3), closed at both ends.</summary>
    public static Level Corridor() => WalledRoom(24, 3);

    // A floor from the origin to (length, width) with walls 2.5 high all round it.
    private static Level WalledRoom(float length, float width)
    {
        var level = new Level();
        level.Box(0, -0.2f, 0, length, 0, width);
        level.Box(0, 0, -0.2f, length, 2.5f, 0);
        level.Box(0, 0, width, length, 2.5f, width + 0.2f);
        level.Box(-0.2f, 0, -0.2f, 0, 2.5f, width + 0.2f);
        level.Box(length, 0, -0.2f, length + 0.2f, 2.5f, width + 0.2f);
        return level;
    }
}
