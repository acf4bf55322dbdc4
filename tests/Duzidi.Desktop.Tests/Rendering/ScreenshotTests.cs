/*
 * Checks the frame renderer by drawing hand-built RenderFrames and reading pixels back. A test
 * takes a frame from TestFrames or fills its own, passes it to Shoot, which draws it on the
 * window's thread, and samples the returned pixels, often at a spot found with TestFrames.Project.
 * Some tests also read window.Renderer.Stats; it tells about the latest render, so it has to be
 * read before the next Shoot. The tests share one window and renderer, but build their own frames.
 */
using System.Numerics;
using Duzidi.Desktop.Rendering;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

[Collection("window")]
public class ScreenshotTests(WindowFixture window)
{
    /// <summary>
    /// The default levels are used by index here: 0 is Low, 1 is Medium, 2 is High.
    /// </summary>
    private static readonly QualityLevel High = QualitySettings.DefaultLevels()[2];
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// Capture calls Render three times with the same frame object and returns the pixels of the
    /// last draw. Without a quality argument the frame is drawn at High.
    /// </summary>
    private ScreenPixels Shoot(RenderFrame frame, string name, QualityLevel? quality = null) =>
        window.Capture(() => window.Renderer.Render(frame, quality ?? High), name);

    [Fact]
    public void Fog_FadesCorridorIntoFogColour_AtItsFarEnd()
    {
        var frame = TestFrames.Corridor(fogEnd: 30f);
        var shot = Shoot(frame, "corridor-fog.png");

        var far = shot.Mean(W / 2, H / 2, 3); // the end wall, 59.5 away, past the fog end
        // FogBlue times 255 is (51, 102, 204); the tolerance of 4 leaves room for rounding.
        var fog = TestFrames.FogBlue * 255f;
        Assert.InRange(far.R, fog.X - 4, fog.X + 4);
        Assert.InRange(far.G, fog.Y - 4, fog.Y + 4);
        Assert.InRange(far.B, fog.Z - 4, fog.Z + 4);

        var near = shot.Mean(W / 2, H - 6, 3); // the floor just ahead
        // Blue must be more than 40 away from 204, which rules out a picture that is fog coloured
        // all over.
        Assert.True(MathF.Abs(near.B - fog.Z) > 40f, $"near floor {near} is already fog coloured");
    }

    [Fact]
    public void Fog_Off_LeavesFarEndInItsOwnColour()
    {
        var frame = TestFrames.Corridor(fogEnd: 30f);
        frame.Environment.Fog = false;
        var far = Shoot(frame, "corridor-nofog.png").Mean(W / 2, H / 2, 3);
        // The background is still FogBlue, with more blue than red, so this also fails if the end
        // wall is not drawn.
        Assert.True(far.R > far.B, $"without fog the plaster end wall should read warm, got {far}");
    }

    [Fact]
    public void Torch_LightsFacedWall_AndWallBehindStaysDark()
    {
        var frame = TestFrames.Room();
        // The light takes the view's position and direction as they are now; turning the view
        // later does not turn the light.
        frame.Lights.Add(TestFrames.Torch(frame.View));
        var ahead = TestFrames.Brightness(Shoot(frame, "torch-ahead.png").Mean(W / 2, H / 2, 4));

        frame.View = TestFrames.Eye(frame.View.Position, 180f); // turn round, the torch still points at +z
        var behind = TestFrames.Brightness(Shoot(frame, "torch-behind.png").Mean(W / 2, H / 2, 4));

        Assert.True(ahead > 120f, $"faced wall {ahead}");
        Assert.True(behind < 15f, $"wall behind {behind}");
    }

    [Fact]
    public void Torch_DimsGraduallyTowardsItsRim_AndSpillsFaintlyPastIt()
    {
        var frame = TestFrames.Room();
        var torch = TestFrames.Torch(frame.View);
        // SpotAngle is the full cone, so the rim lies 15 degrees off the axis: the samples at 0, 8
        // and 13 fall inside it, those at 20 and 34 outside.
        torch.SpotAngle = 30f;
        frame.Lights.Add(torch);
        var shot = Shoot(frame, "torch-rim.png");

        // Points on the faced wall (3 ahead) at these angles off the beam's axis, to the right.
        float At(float degrees)
        {
            // Distance 3 times the tangent gives the sideways offset: 13 degrees is about 0.69, 34
            // degrees about 2.02, still on the wall, which reaches to x = 3. The height 1.5 is
            // that of the eye.
            var (x, y) = TestFrames.Project(frame.View, new Vector3(3f * MathF.Tan(degrees * 0.017453292f), 1.5f, 3f), W, H);
            return TestFrames.Brightness(shot.Mean(x, y, 1));
        }

        var (centre, inner, rim, spill, outside) = (At(0f), At(8f), At(13f), At(20f), At(34f));
        Assert.True(centre > inner && inner > rim && rim > spill, $"not falling off: {centre} {inner} {rim} {spill}");
        Assert.True(rim > 0.1f * centre, $"the rim {rim} should still be lit ({centre} at the centre)");
        // The spill has to be more than 2 levels brighter than the wall at 34 degrees, yet under a
        // fifth of the centre, so both a hard edge and a wide glow fail.
        Assert.True(spill > outside + 2f && spill < 0.2f * centre, $"spill {spill}, unlit wall {outside}, centre {centre}");
    }

    [Fact]
    public void Projection_MatchesLeftHandedMath_ForAnObjectOffCentre()
    {
        var frame = TestFrames.Room();
        // Full ambient makes the white room bright, so the walls are high in red too; the limit on
        // green below is what tells the sphere from them.
        frame.Environment.AmbientColor = Vector4.One;
        var red = new Material("red") { Color = new Vector4(1f, 0f, 0f, 1f), Unlit = true };
        var at = new Vector3(1.5f, 2f, 2f); // right, up and ahead
        frame.Dynamic.Add(new DrawItem(MeshFactory.Sphere(0.2f), red, Matrix4x4.CreateTranslation(at)));
        var shot = Shoot(frame, "projection.png");

        var (x, y) = TestFrames.Project(frame.View, at, W, H);
        // Pixel rows count downwards, so a point above the eye has a y smaller than H / 2. This
        // checks Project itself before its result is used to look for the sphere.
        Assert.True(x > W / 2 && y < H / 2);
        var c = shot.Mean(x, y, 1);
        Assert.True(c.R > 200f && c.G < 40f, $"sphere expected at ({x},{y}), found {c}");
    }

    [Fact]
    public void Quality_LightCount_LimitsLitPatches()
    {
        // The wall is one draw item, so all eight lamps compete for the same object's light limit.
        // Their patches do not overlap, which lets a bright spot stand for one shaded lamp.
        var frame = TestFrames.WallOfLights(8, out var spots);
        int Lit(QualityLevel q, string name)
        {
            var shot = Shoot(frame, name, q);
            var lit = 0;
            foreach (var s in spots)
            {
                var (x, y) = TestFrames.Project(frame.View, s, W, H);
                // With no ambient light a spot whose lamp was dropped stays dark, so 60 separates
                // the two cases clearly.
                lit += TestFrames.Brightness(shot.Mean(x, y, 1)) > 60f ? 1 : 0;
            }

            return lit;
        }

        var levels = QualitySettings.DefaultLevels();
        // Comparing with MaxLights works while that limit is at most 8, the number of lamps on the
        // wall.
        Assert.Equal(levels[0].MaxLights, Lit(levels[0], "lights-low.png"));
        Assert.Equal(levels[1].MaxLights, Lit(levels[1], "lights-medium.png"));
        // High must take all eight lamps, so its limit has to be 8 or more.
        Assert.Equal(8, Lit(levels[2], "lights-high.png"));
        Assert.Equal(8, window.Renderer.Stats.LightsUsed);
    }

    [Fact]
    public void Quality_DrawDistanceAndRenderScale_TakeEffect()
    {
        var frame = TestFrames.Room();
        frame.Static.Clear();
        // The list was emptied directly, so the change has to be announced; AddStatic does this by
        // raising StaticVersion.
        frame.MarkStaticChanged();
        frame.View.Background = new Vector4(0f, 0f, 0f, 1f);
        var green = new Material("green") { Color = new Vector4(0f, 1f, 0f, 1f), Unlit = true };
        // The near face is at z = 59.5 and the box is wide enough to cover the centre of the
        // picture. Past the draw distance the black background shows there instead.
        frame.Dynamic.Add(new DrawItem(MeshFactory.Box(new Vector3(20f, 20f, 1f)), green, Matrix4x4.CreateTranslation(0f, 0f, 60f)));
        var levels = QualitySettings.DefaultLevels();

        var low = Shoot(frame, "draw-distance-low.png", levels[0]).Mean(W / 2, H / 2, 2);
        // Read before the High shot, since Stats then tells about that render.
        var lowStats = window.Renderer.Stats;
        var high = Shoot(frame, "draw-distance-high.png", levels[2]).Mean(W / 2, H / 2, 2);
        var highStats = window.Renderer.Stats;

        Assert.True(low.G < 10f, "a box 60 away is past Low's draw distance");
        Assert.True(high.G > 200f, "and within High's");
        // Low's target is smaller than the window, which is why the next line expects it to be
        // drawn offscreen.
        Assert.Equal((int)(W * levels[0].RenderScale), lowStats.TargetWidth);
        Assert.True(lowStats.Offscreen);
        Assert.Equal(highStats.Supersampled ? 2 * W : W, highStats.TargetWidth);
        // The box is the frame's one item, so the count is 1 when it is dropped and 0 when it is
        // drawn.
        Assert.Equal(1, lowStats.Culled);
        Assert.Equal(0, highStats.Culled);
    }

    [Fact]
    public void Statics_MergeIntoOneDrawCallPerMaterialAndCell_AndCullByCell()
    {
        var frame = new RenderFrame();
        var wall = new Material("wall") { Unlit = true };
        var floor = new Material("floor") { Unlit = true, Color = new Vector4(0.5f, 0.5f, 0.5f, 1f) };
        for (var i = 0; i < 20; i++)
        {
            // Five columns at x = 2 to 10 and four rows at z = 4 to 10, with materials
            // alternating. For i = 7 that is floor at x = 6, z = 6. The counts below need all
            // twenty boxes to share a cell, so moving them can change the result.
            TestFrames.AddStatic(frame, MeshFactory.Box(Vector3.One), i % 2 == 0 ? wall : floor, new Vector3(2f + (i % 5 * 2f), 0f, 4f + (i / 5 * 2f)));
        }

        TestFrames.AddStatic(frame, MeshFactory.Box(Vector3.One), wall, new Vector3(5f, 0f, -20f)); // behind the eye, own cell
        frame.View = TestFrames.Eye(new Vector3(6f, 3f, -4f), 0f);
        Shoot(frame, "statics.png");

        var stats = window.Renderer.Stats;
        // Wall and floor in the cell ahead make two batches, and the wall box behind the eye makes
        // the third. That one is culled, which leaves two draw calls.
        Assert.Equal(3, stats.StaticBatches);
        Assert.Equal(2, stats.DrawCalls);
        Assert.Equal(1, stats.Culled);
    }


    [Fact]
    public void Quality_Msaa_SmoothsEdges_AndOffLevelsDrawWithoutIt()
    {
        var frame = new RenderFrame { View = TestFrames.Eye(Vector3.Zero, 0f) };
        frame.View.Background = new Vector4(0f, 0f, 0f, 1f);
        var white = new Material("white") { Unlit = true };
        // The tilt makes the edges cross pixels at a slant, so smoothing shows as grey values
        // between the white box and the black background.
        frame.Dynamic.Add(new DrawItem(MeshFactory.Box(new Vector3(2f, 2f, 0.1f)), white,
            Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0f, 0f, 5f)));

        int PartlyCovered(QualityLevel q, string name)
        {
            var shot = Shoot(frame, name, q);
            var n = 0;
            // Four bytes per pixel, so this reads the red channel; for white on black one channel
            // is enough.
            for (var i = 0; i < shot.Rgba.Length; i += 4)
            {
                n += shot.Rgba[i] is > 20 and < 235 ? 1 : 0;
            }

            return n;
        }

        // The two levels differ, apart from the name, in the second argument alone, the sample
        // count: 4 here and 0 below.
        var on = PartlyCovered(new QualityLevel("on", 4, 8, 1f, 100f), "msaa-on.png");
        var onStats = window.Renderer.Stats;
        var off = PartlyCovered(new QualityLevel("off", 0, 8, 1f, 100f), "msaa-off.png");

        var offStats = window.Renderer.Stats;
        Assert.Equal(offStats.WindowMsaa, offStats.Offscreen); // a multisampled window is bypassed to switch MSAA off
        Assert.False(offStats.Supersampled);
        // Without smoothing a pixel is either box or background, so not one grey value is allowed.
        Assert.Equal(0, off);
        Assert.True(on > 50, $"only {on} blended edge pixels with MSAA on (window MSAA {onStats.WindowMsaa} with {onStats.WindowSamples} samples, supersampled {onStats.Supersampled})");
    }


    [Fact]
    public void Alpha_BlendsOnlyTransparentMaterials_OpaqueOnesIgnoreIt()
    {
        var frame = new RenderFrame { View = TestFrames.Eye(Vector3.Zero, 0f) };
        frame.View.Background = new Vector4(1f, 1f, 1f, 1f);
        // Its alpha is zero as well, but Transparent is not set, so it must cover the white
        // background in solid black.
        var flashedOut = new Material("flash") { Color = Vector4.Zero, Unlit = true }; // a flashing material at its zero point
        var glass = new Material("glass") { Color = new Vector4(1f, 0f, 0f, 0.5f), Unlit = true, Transparent = true };
        frame.Dynamic.Add(new DrawItem(MeshFactory.Box(Vector3.One), flashedOut, Matrix4x4.CreateTranslation(-0.8f, 0f, 4f)));
        frame.Dynamic.Add(new DrawItem(MeshFactory.Box(Vector3.One), glass, Matrix4x4.CreateTranslation(0.8f, 0f, 4f)));
        var shot = Shoot(frame, "alpha.png");

        // The near face is at z = 3.5, half a unit before the box's centre. The eye and both boxes
        // are at y = 0, so the row is H / 2 and just X is taken from Project.
        var opaque = shot.Mean(TestFrames.Project(frame.View, new Vector3(-0.8f, 0f, 3.5f), W, H).X, H / 2, 2);
        var blended = shot.Mean(TestFrames.Project(frame.View, new Vector3(0.8f, 0f, 3.5f), W, H).X, H / 2, 2);
        Assert.True(TestFrames.Brightness(opaque) < 10f, $"opaque black box drawn as {opaque}");
        // Half of red 255 over half of white 255 keeps red at 255, while green falls to about 127.
        Assert.InRange(blended.R, 240f, 255f);
        Assert.InRange(blended.G, 100f, 155f); // half red over white
    }


    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(30f)]
    public void Projection_AppliesObjectYaw_InTheLeftHandedSense(float yaw)
    {
        // A sphere 3 ahead of its object's origin, along local +z; yaw 90 must carry it to world +x.
        var offset = MeshFactory.Merge([new MeshInstance(MeshFactory.Sphere(0.25f), Matrix4x4.CreateTranslation(0f, 0f, 3f))]);
        var red = new Material("red") { Color = new Vector4(1f, 0f, 0f, 1f), Unlit = true };
        var origin = new Vector3(0f, 0f, 8f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * 0.017453292f);
        var frame = new RenderFrame { View = TestFrames.Eye(Vector3.Zero, 0f) };
        // Rotation comes first, so the sphere swings about its object's origin before the move. In
        // the other order yaw 90 would carry it to (11, 0, 0) instead of (3, 0, 8).
        frame.Dynamic.Add(new DrawItem(offset, red, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(origin)));
        var shot = Shoot(frame, $"yaw{yaw}.png");

        // Yaw 90 gives (3, 0, 8), yaw -90 gives (-3, 0, 8) and yaw 30 about (1.5, 0, 10.6).
        var expected = origin + Vector3.Transform(new Vector3(0f, 0f, 3f), rotation);
        var (x, y) = TestFrames.Project(frame.View, expected, W, H);
        // The expected point uses the same rotation as the drawn object, so this separately pins
        // the direction: positive yaw goes to the right half.
        Assert.Equal(yaw > 0f, x > W / 2);
        var c = shot.Mean(x, y, 1);
        Assert.True(c.R > 200f && c.G < 40f, $"sphere expected at ({x},{y}), found {c}");
    }


    [Fact]
    public void Lights_AreChosenPerObject_SoManyLampsLightTheirOwnTiles()
    {
        // Twelve wall tiles, each with its own small lamp: far more lamps than Medium shades at once, one per tile.
        var frame = new RenderFrame { View = TestFrames.Eye(new Vector3(0f, 0f, -8f), 0f) };
        frame.View.FieldOfView = 90f;
        frame.Environment.AmbientColor = Vector4.Zero;
        var wall = new Material("wall");
        var spots = new List<Vector3>();
        for (var i = 0; i < 12; i++)
        {
            // Tile centres run from -8.25 to 8.25 in steps of 1.5; tiles 1.4 wide leave gaps of
            // 0.1.
            var x = (i - 5.5f) * 1.5f;
            frame.Dynamic.Add(new DrawItem(MeshFactory.Box(new Vector3(1.4f, 3f, 0.2f)), wall, Matrix4x4.CreateTranslation(x, 0f, 5.1f)));
            // The lamp is 0.4 before its tile, and the neighbour's nearest edge is 0.8 away in x,
            // beyond the range of 0.7. So a lamp reaches its own tile alone.
            frame.Lights.Add(new RenderLight { Type = LightType.Point, Position = new Vector3(x, 0f, 4.6f), Color = Vector4.One, Intensity = 2f, Range = 0.7f });
            spots.Add(new Vector3(x, 0f, 5f));
        }

        var medium = QualitySettings.DefaultLevels()[1];
        var shot = Shoot(frame, "lights-per-object.png", medium);

        foreach (var s in spots)
        {
            var (x, y) = TestFrames.Project(frame.View, s, W, H);
            Assert.True(TestFrames.Brightness(shot.Mean(x, y, 1)) > 60f, $"tile at {s.X} is dark");
        }

        // All twelve lamps shine, yet 1 is expected: the figure is not a total over the frame but
        // follows what a single object uses.
        Assert.Equal(1, window.Renderer.Stats.LightsUsed);
    }

}
