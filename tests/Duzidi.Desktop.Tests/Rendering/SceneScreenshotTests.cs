/*
 * Checks that drawing a whole scene follows its cameras, lights and quality module. The tests
 * build a GraphicsScene, change it between shots and hand it to Centre, which renders it in the
 * shared window and returns the mean colour at the middle of the picture, on a 0 to 255 scale. The
 * quality test reads window.Scenes.Stats, which tells about the latest render, so a shot has to
 * come between a level change and its assertion.
 */
using System.Numerics;
using Duzidi.Desktop.Rendering;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

[Collection("window")]
public class SceneScreenshotTests(WindowFixture window)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;

    private (float R, float G, float B) Centre(GraphicsScene g, string name)
    {
        // Called once per shot, outside the lambda that Capture repeats three times.
        g.Frames();
        var shot = window.Capture(() => window.Scenes.Render(g.Scene), name);
        return shot.Mean(W / 2, H / 2, 3);
    }

    [Fact]
    public void CameraSwitch_ChangesWhatIsDrawn_AndSwitchingBackRestoresIt()
    {
        using var g = new GraphicsScene();
        g.AddBox("red", new Vector3(0f, 1f, 5f), new Material("red") { Color = new Vector4(1f, 0f, 0f, 1f), Unlit = true });
        g.AddBox("blue", new Vector3(20f, 1f, 5f), new Material("blue") { Color = new Vector4(0f, 0f, 1f, 1f), Unlit = true });
        g.AddCamera("player", new Vector3(0f, 1f, 0f), 0f);
        var eye = g.AddCamera("eye", new Vector3(20f, 1f, 0f), 0f);
        // While eye is inactive the player camera draws. The boxes stand 20 apart in x, so either
        // camera has its own box straight ahead.
        eye.SceneObject.SetActive(false);

        var first = Centre(g, "switch-player.png");
        eye.SceneObject.SetActive(true);
        var second = Centre(g, "switch-eye.png");
        eye.SceneObject.SetActive(false);
        var third = Centre(g, "switch-back.png");

        Assert.True(first.R > 200f && first.B < 30f, $"player camera sees red, got {first}");
        Assert.True(second.B > 200f && second.R < 30f, $"eye camera sees blue, got {second}");
        Assert.Equal(first, third);
    }

    [Fact]
    public void Torch_OnPlayerCamera_LightsWallAhead_NotTheWallSeenFromBehind()
    {
        using var g = new GraphicsScene("""{ "ambientColor": [0.02, 0.02, 0.02, 1] }""");
        var white = new Material("white");
        g.AddBox("front", new Vector3(0f, 1.5f, 3f), white, new Vector3(8f, 4f, 0.2f), isStatic: true);
        g.AddBox("back", new Vector3(0f, 1.5f, -3f), white, new Vector3(8f, 4f, 0.2f), isStatic: true);
        var player = g.AddCamera("player", new Vector3(0f, 1.5f, 0f), 0f);
        // As a child of the player the torch keeps facing +z, whichever camera draws.
        var torchObject = g.Scene.CreateObject("torch", player.Transform);
        torchObject.Transform.LocalPosition = Vector3.Zero;
        var torch = torchObject.AddComponent<Light>();
        torch.Type = LightType.Spot;
        torch.SpotAngle = 60f;
        torch.Range = 12f;
        torch.Intensity = 1.5f;
        torch.Important = true;

        var lit = TestFrames.Brightness(Centre(g, "scene-torch-ahead.png"));
        // Same spot, turned round and with a depth that puts it in front of the player camera.
        g.AddCamera("looking back", new Vector3(0f, 1.5f, 0f), 180f, depth: 1f);
        var behind = TestFrames.Brightness(Centre(g, "scene-torch-behind.png"));
        torch.Enabled = false;
        // Depth 2 beats 1, so the lit wall ahead is in view again and the torch's Enabled flag
        // accounts for the darkness.
        player.Depth = 2f;
        var off = TestFrames.Brightness(Centre(g, "scene-torch-off.png"));

        Assert.True(lit > 120f, $"wall ahead {lit}");
        Assert.True(behind < 15f, $"wall behind {behind}");
        Assert.True(off < 15f, $"torch switched off {off}");
    }

    [Fact]
    public void QualityModule_LevelChangesRenderScale_OfTheSceneRenderer()
    {
        using var g = new GraphicsScene();
        g.AddCamera("cam", Vector3.Zero, 0f);
        g.Module.Quality.SetQualityLevel(g.Module.Quality.IndexOf("Low"));
        // The colour is not needed; the call makes the renderer refresh its Stats.
        Centre(g, "quality-low.png");
        Assert.Equal(W / 2, window.Scenes.Stats.TargetWidth);

        g.Module.Quality.SetQualityLevel(g.Module.Quality.IndexOf("High"));
        Centre(g, "quality-high.png");
        Assert.Equal(window.Scenes.Stats.Supersampled ? 2 * W : W, window.Scenes.Stats.TargetWidth);
        Assert.Equal(W, g.Module.ScreenWidth);
    }
}
