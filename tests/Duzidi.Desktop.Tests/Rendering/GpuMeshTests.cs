/*
 * Draws small frames in a real window and checks the pixels read back, the renderer's statistics
 * and the memory it holds on to. Most tests build a frame with one object straight ahead, pass it
 * to window.Capture and look at the centre pixel. The allocation and eviction tests use window.Run
 * instead and drive Raylib's begin and end calls themselves. The window and its renderer are
 * shared through the xunit collection, whose tests do not run in parallel with one another, so
 * statistics must be read before another frame is rendered. Data edited in place has to be marked
 * as changed before the next draw.
 */
using System.Numerics;
using Duzidi.Desktop.Rendering;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

[Collection("window")]
public class GpuMeshTests(WindowFixture window)
{
    /// <summary>
    /// Index 2 is the last of the default levels, which run Low, Medium, High.
    /// </summary>
    private static readonly QualityLevel High = QualitySettings.DefaultLevels()[2];
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    /// <summary>
    /// Puts the eye at the origin with yaw 0, so an object moved along +z lands in the middle of
    /// the picture.
    /// </summary>
    private static RenderFrame Facing(Mesh mesh, Material material, Matrix4x4 world)
    {
        var frame = new RenderFrame();
        frame.View = TestFrames.Eye(Vector3.Zero, 0f);
        frame.Dynamic.Add(new DrawItem(mesh, material, world));
        return frame;
    }

    [Fact]
    public void LargeMesh_SplitsIntoChunks_AndDrawsEveryPart()
    {
        // 301 x 301 vertices: past the 16-bit index limit.
        var plane = MeshFactory.Plane(20f, 20f, 300);
        var green = new Material("green") { Color = new Vector4(0f, 1f, 0f, 1f), Unlit = true };
        // Turning by -90 degrees about X takes +y to -z, so the upward side of the plane looks
        // back at the origin.
        var standing = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 5f); // faces the eye
        var frame = Facing(plane, green, standing);

        var shot = window.Capture(() => window.Renderer.Render(frame, High), "large-mesh.png");

        // 301 * 301 is 90,601 vertices, while 16-bit indices reach 65,536, so one chunk is too few
        // and two are enough. The triangle total must still equal the whole mesh, 300 * 300 * 2 =
        // 180,000.
        Assert.Equal(2, window.Renderer.Stats.DrawCalls);
        Assert.Equal(plane.TriangleCount, window.Renderer.Stats.Triangles);
        // Four points near the corners and one in the centre: a chunk that was lost or wrongly
        // indexed would leave background showing at some of them.
        foreach (var (x, y) in new[] { (5, 5), (W - 5, 5), (W / 2, H / 2), (5, H - 5), (W - 5, H - 5) })
        {
            var c = shot.At(x, y);
            Assert.True(c.G > 200 && c.R < 30, $"pixel ({x},{y}) is {c}");
        }
    }

    [Fact]
    public void EditedMesh_IsReuploaded_WhenItsVersionChanges()
    {
        var box = MeshFactory.Box(Vector3.One);
        var red = new Material("red") { Color = new Vector4(1f, 0f, 0f, 1f), Unlit = true };
        var frame = Facing(box, red, Matrix4x4.CreateTranslation(0f, 0f, 5f));
        var before = window.Capture(() => window.Renderer.Render(frame, High)).At(W / 2, H / 2);

        for (var i = 0; i < box.VertexCount; i++)
        {
            // The unit box now spans x 1.5 to 2.5, which leaves the centre of the picture empty.
            box.Positions[i] += new Vector3(2f, 0f, 0f); // out of the centre
        }

        // The positions were changed inside the existing array, so the version has to be raised
        // for the renderer to notice and upload them again.
        box.MarkChanged();
        frame.Dynamic[0] = new DrawItem(box, red, Matrix4x4.CreateTranslation(0f, 0f, 5f));
        var after = window.Capture(() => window.Renderer.Render(frame, High)).At(W / 2, H / 2);

        Assert.True(before.R > 200);
        Assert.True(after.R < 30, $"centre still red after the edit: {after}");
    }

    [Fact]
    public void Render_AllocatesNothing_InSteadyState()
    {
        using var g = new GraphicsScene();
        var cam = g.AddCamera("cam", new Vector3(0f, 1.5f, 0f), 0f);
        cam.SceneObject.AddComponent<Light>().Type = LightType.Spot;
        var wall = new Material("wall") { MainTexture = TextureFactory.Plaster(1, 32) };
        for (var i = 0; i < 50; i++)
        {
            // Integer division lays the 50 boxes out in ten columns and five rows, z 4 to 8. The
            // static ones share one material, while each dynamic one gets its own transparent
            // material, so batching and the transparent path both take part.
            g.AddBox("static", new Vector3(i % 10, 0f, 4f + (i / 10)), wall, isStatic: true);
            g.AddBox("dynamic", new Vector3(i % 10, 2f, 4f + (i / 10)), new Material("glass") { Transparent = true, Color = new Vector4(1f, 1f, 1f, 0.5f) });
        }

        g.Frames();
        var allocated = window.Run(() =>
        {
            // These frames are left out of the count, so uploads, batching and list growth on
            // first use do not spoil the figure.
            for (var i = 0; i < 5; i++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                window.Scenes.Render(g.Scene);
                Raylib_cs.Raylib.EndDrawing();
            }

            // The counter covers the calling thread alone, so it must be read at both ends inside
            // the delegate, on the thread that renders.
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                window.Scenes.Render(g.Scene);
                Raylib_cs.Raylib.EndDrawing();
            }

            return GC.GetAllocatedBytesForCurrentThread() - start;
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Resources_FreeMeshesNoLongerDrawn_ButKeepStaticBatchesOutOfView()
    {
        var result = window.Run(() =>
        {
            // A renderer of its own starts with no meshes, so the counts below are not mixed with
            // what other tests drew.
            using var renderer = new FrameRenderer();
            renderer.Resources.EvictAfterFrames = 10;
            var frame = Facing(MeshFactory.Box(Vector3.One), new Material("m"), Matrix4x4.CreateTranslation(0f, 0f, 5f));
            TestFrames.AddStatic(frame, MeshFactory.Box(Vector3.One), new Material("s"), new Vector3(0f, 0f, -50f)); // behind the eye
            // Renders the same frame object n times, so whatever is changed in it between calls
            // takes effect from the next call.
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    renderer.Render(frame, High);
                    Raylib_cs.Raylib.EndDrawing();
                }
            }

            Frames(2);
            var drawn = renderer.Resources.MeshCount;
            frame.Dynamic.Clear();
            // Runs far past the limit of 10 frames set above, so the box has long gone undrawn by
            // the time the meshes are counted.
            Frames(130);
            return (drawn, after: renderer.Resources.MeshCount);
        });

        Assert.Equal(2, result.drawn); // the box and the (uploaded at batching) static batch
        Assert.Equal(1, result.after); // the box is gone, the batch behind the eye stays
    }


    [Fact]
    public void TextureAndVertexColours_MultiplyBaseColour_AndTextureEditsReupload()
    {
        // Colours multiply per channel: cyan (0, 1, 1) times yellow (1, 1, 0) leaves (0, 1, 0),
        // green. Once the texture is white the vertex yellow comes through unchanged.
        var texture = TextureFactory.Solid("paint", new Vector4(0f, 1f, 1f, 1f), 4);
        var box = MeshFactory.Box(Vector3.One);
        box.Colors = Enumerable.Repeat(new Vector4(1f, 1f, 0f, 1f), box.VertexCount).ToArray(); // yellow
        box.MarkChanged();
        var material = new Material("m") { Unlit = true, MainTexture = texture };
        var frame = Facing(box, material, Matrix4x4.CreateTranslation(0f, 0f, 4f));

        var cyanTimesYellow = window.Capture(() => window.Renderer.Render(frame, High)).At(W / 2, H / 2);
        // Overwrites all 16 texels, so the centre pixel is white whichever texel it samples.
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, 255, 255, 255);
            }
        }

        // SetPixel alters the pixels in memory; marking the texture is what leads to a new upload.
        texture.MarkChanged();
        var whiteTimesYellow = window.Capture(() => window.Renderer.Render(frame, High)).At(W / 2, H / 2);

        Assert.True(cyanTimesYellow.G > 230 && cyanTimesYellow.R < 25 && cyanTimesYellow.B < 25, $"cyan x yellow should be green, got {cyanTimesYellow}");
        Assert.True(whiteTimesYellow.R > 230 && whiteTimesYellow.G > 230 && whiteTimesYellow.B < 25, $"white x yellow should be yellow, got {whiteTimesYellow}");
    }


    [Fact]
    public void BrokenMesh_IsSkippedAndReported_WhileTheRestDraws()
    {
        // Three vertices allow indices 0 to 2, so the 7 points outside the mesh.
        var bad = new Mesh("bad", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 7]);
        var red = new Material("red") { Color = new Vector4(1f, 0f, 0f, 1f), Unlit = true };
        var frame = Facing(MeshFactory.Box(Vector3.One), red, Matrix4x4.CreateTranslation(0f, 0f, 4f));
        frame.Dynamic.Add(new DrawItem(bad, red, Matrix4x4.CreateTranslation(0f, 0f, 3f)));

        var centre = window.Capture(() => window.Renderer.Render(frame, High)).At(W / 2, H / 2);

        Assert.True(centre.R > 200);
        // The bad mesh must not throw or stop the frame. It is counted, and the message names the
        // offending index so that the asset can be found.
        Assert.Equal(1, window.Renderer.Stats.BrokenMeshes);
        Assert.Contains("index 7", window.Renderer.Stats.LastProblem);
    }

}
