/*
 * Checks the rendering decisions that can be made without a window: what the camera can see, which
 * lights are picked, how static boxes are merged and how quality levels are ordered. The tests
 * build small inputs by hand, call the platform code directly and compare the result with figures
 * worked out from the geometry. The light tests pass in the list to be filled and read it after
 * the call. Expected orders and counts depend on the exact positions and ranges chosen here, so
 * moving one item can change which rule a test exercises.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

public class CullingAndLightsTests
{
    /// <summary>
    /// With a 60 degree field of view and aspect 1 the half-angle is 30 degrees on both axes. At z
    /// 10 the view is therefore 10 * tan 30 = 5.77 wide on each side, which takes in a unit cube at
    /// x 5 but not one at x 30.
    /// </summary>
    private static Frustum LookingAlongZ(float far = 50f)
    {
        var view = RenderView.Default;
        view.FieldOfView = 60f;
        view.FarClip = far;
        return ViewMath.Frustum(view, 1f);
    }

    private static Bounds Cube(Vector3 centre) => new(centre - new Vector3(0.5f), centre + new Vector3(0.5f));

    [Theory]
    [InlineData(0f, 0f, 10f, true)] // ahead
    [InlineData(0f, 0f, -10f, false)] // behind
    [InlineData(30f, 0f, 10f, false)] // far to the right of a 60 degree cone
    [InlineData(5f, 0f, 10f, true)] // inside the right half
    [InlineData(0f, 0f, 60f, false)] // past the far plane
    [InlineData(0f, 0f, 0.2f, true)] // straddles the near plane
    public void Frustum_IntersectsOnlyBoxesInView_LookingAlongPlusZ(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, LookingAlongZ().Intersects(Cube(new Vector3(x, y, z))));

    [Fact]
    public void Frustum_FollowsCameraYaw_NinetyLooksAlongPlusX()
    {
        var view = RenderView.Default;
        // The factor turns degrees into radians, since CreateFromAxisAngle takes radians.
        view.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * 0.017453292f);
        var f = ViewMath.Frustum(view, 16f / 9f);
        Assert.True(f.Intersects(Cube(new Vector3(10f, 0f, 0f))));
        Assert.False(f.Intersects(Cube(new Vector3(-10f, 0f, 0f))));
        Assert.False(f.Intersects(Cube(new Vector3(0f, 0f, 10f))));
    }

    [Fact]
    public void Bounds_Transformed_CoversRotatedBox()
    {
        var b = new Bounds(new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f));
        // System.Numerics multiplies row vectors, so the left matrix applies first: the box turns
        // about its own centre and then moves to x 5. In the other order it would swing round the
        // origin.
        var world = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(5f, 0f, 0f));
        // Turned by 45 degrees, the corners at (1, 1) in x and z lie on the x axis at distance
        // sqrt 2, so x runs from 3.586 to 6.414 while y keeps its extent of 1.
        Assert.Equal(5f + MathF.Sqrt(2f), world.Max.X, 4);
        Assert.Equal(5f - MathF.Sqrt(2f), world.Min.X, 4);
        Assert.Equal(1f, world.Max.Y, 4);
    }

    private static RenderLight Point(float x, float range = 5f, bool important = false) => new()
    {
        Type = LightType.Point,
        Position = new Vector3(x, 0f, 0f),
        Color = Vector4.One,
        Intensity = 1f,
        Range = range,
        Important = important,
    };

    [Fact]
    public void LightSelection_PrefersImportant_ThenNearestReach_WithinMax()
    {
        // Distance less range gives 35, 5, 95, -10 and -2 for the five lit lights. The important
        // one goes first in spite of its 95, then -10 and -2 fill the other two places. The light
        // with zero intensity sits right at the viewpoint, so it would show up in the result if
        // dark lights were not dropped.
        var lights = new List<RenderLight>
        {
            Point(40f), Point(10f), Point(100f, important: true), Point(20f, range: 30f), Point(3f),
            new() { Type = LightType.Point, Position = Vector3.Zero, Intensity = 0f, Range = 5f },
        };
        var chosen = new List<RenderLight>();

        LightSelection.Select(lights, Vector3.Zero, 3, chosen, new List<float>());

        Assert.Equal([100f, 20f, 3f], chosen.Select(l => l.Position.X));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10, 4)]
    public void LightSelection_ReturnsAtMostMax_SkippingDarkLights(int max, int expected)
    {
        // The fifth light has range 0 and does not count as lit, so a maximum of 10 still yields
        // 4.
        var lights = new List<RenderLight> { Point(1f), Point(2f), Point(3f), Point(4f), Point(5f, range: 0f) };
        var chosen = new List<RenderLight>();
        LightSelection.Select(lights, Vector3.Zero, max, chosen, new List<float>());
        Assert.Equal(expected, chosen.Count);
    }

    [Fact]
    public void LightSelectionFor_TakesOnlyLightsReachingTheBox_ImportantFirst_NearestNext()
    {
        // The box ends at x 1, so light 0 is 6 away with a range of 5 and light 2 is 29 away:
        // neither touches it. The four that remain just fill the maximum of 4.
        var box = new Bounds(new Vector3(-1f), new Vector3(1f));
        var lights = new List<RenderLight>
        {
            Point(7f, range: 5f), // reaches: 6 from the box
            Point(3f, range: 5f), // reaches: 2 from the box
            Point(30f, range: 5f, important: true), // important but short of the box
            Point(4f, range: 5f, important: true),
            new() { Type = LightType.Directional, Direction = -Vector3.UnitY, Intensity = 1f },
            Point(0f, range: 5f), // inside the box
        };
        var chosen = new List<int>();

        LightSelection.SelectFor(lights, box, new Vector3(0f, 0f, -10f), 4, chosen, new List<float>());

        // These are indices into the input list. The important light leads, the directional one
        // needs no reach, and the point lights follow at distances 0 and 2 from the box.
        Assert.Equal([3, 4, 5, 1], chosen);
    }

    [Fact]
    public void StaticBatcher_MergesByMaterialAndCell_PreservingAllGeometry()
    {
        var box = MeshFactory.Box(Vector3.One);
        var wall = new Material("wall");
        var floor = new Material("floor");
        var items = new List<DrawItem>();
        // The ten boxes stand at x 0 to 18, inside one 32-unit cell, and alternate between two
        // materials. That makes two batches, and the wall box at x 100 falls in a cell of its own
        // for the third.
        for (var i = 0; i < 10; i++)
        {
            items.Add(new DrawItem(box, i % 2 == 0 ? wall : floor, Matrix4x4.CreateTranslation(i * 2f, 0f, 0f)));
        }

        items.Add(new DrawItem(box, wall, Matrix4x4.CreateTranslation(100f, 0f, 0f))); // another cell

        var batches = StaticBatcher.Build(items, cellSize: 32f);

        Assert.Equal(3, batches.Count);
        // Box and vertex totals must survive the merge, so nothing is dropped or doubled on the
        // way.
        Assert.Equal(items.Count, batches.Sum(b => b.SourceCount));
        Assert.Equal(items.Count * box.VertexCount, batches.Sum(b => b.Mesh.VertexCount));
        Assert.All(batches, b => Assert.True(b.Material == wall || b.Material == floor));
        var far = Assert.Single(batches, b => b.Bounds.Min.X > 50f);
        Assert.Same(wall, far.Material);
    }

    [Fact]
    public void StaticBatcher_SplitsBatches_AtTheVertexLimit()
    {
        var box = MeshFactory.Box(Vector3.One); // 24 vertices
        var m = new Material("m");
        var items = Enumerable.Range(0, 10).Select(i => new DrawItem(box, m, Matrix4x4.CreateTranslation(i, 0f, 0f))).ToList();

        var batches = StaticBatcher.Build(items, cellSize: 1000f, maxVertices: 100);

        // Four boxes take 96 vertices and a fifth would make 120, past the limit of 100, so ten
        // boxes split into 4, 4 and 2. The large cell size keeps cell borders out of it.
        Assert.Equal([4, 4, 2], batches.Select(b => b.SourceCount));
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= 100));
    }

    /// <summary>
    /// The three cases land on levels 0, 1 and 2, so one of them picks the level that is already
    /// current. The version must still go up by one then.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 2)]
    public void QualitySettings_ClampsIndex_AndCountsChanges(int requested, int expected)
    {
        var q = new QualitySettings();
        var before = q.Version;
        q.SetQualityLevel(requested);
        Assert.Equal(expected, q.CurrentIndex);
        Assert.Equal(before + 1, q.Version);
        Assert.Equal(["Low", "Medium", "High"], q.Names);
    }

    [Fact]
    public void QualitySettings_DefaultLevels_RaiseEveryCostFromLowToHigh()
    {
        var l = QualitySettings.DefaultLevels();
        for (var i = 1; i < l.Length; i++)
        {
            Assert.True(l[i].MaxLights > l[i - 1].MaxLights);
            Assert.True(l[i].RenderScale > l[i - 1].RenderScale);
            Assert.True(l[i].DrawDistance > l[i - 1].DrawDistance);
            // Msaa may stay equal between neighbouring levels, while the other three costs must
            // rise strictly.
            Assert.True(l[i].Msaa >= l[i - 1].Msaa);
        }

        // MaxLights rises with the level, so checking the last one bounds the lower ones too.
        Assert.True(l[^1].MaxLights <= QualitySettings.ShaderLightLimit);
    }
}
