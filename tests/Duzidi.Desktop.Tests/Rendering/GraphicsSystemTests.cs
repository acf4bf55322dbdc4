/*
 * Checks how the scene side of graphics turns cameras, lights and renderers into the frame that is
 * later drawn, and how it reports visibility. Tests build a GraphicsScene and then either call
 * Gather to fill a RenderFrame, or step the engine with Frames so that visibility events are
 * raised. Gather can be called again on the same frame, which is how the static list and its
 * version are tested. The camera tests check the choice of camera and the conversion between
 * screen and world. No window is needed.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

public class GraphicsSystemTests
{
    /// <summary>
    /// Sits on the same object as the renderer and records the calls in order, so a test sees both
    /// missing and repeated reports.
    /// </summary>
    private sealed class VisibilityLog : Component, IVisibilityListener
    {
        public List<string> Events { get; } = new();

        public void OnBecameVisible() => Events.Add("visible");

        public void OnBecameInvisible() => Events.Add("invisible");
    }

    [Fact]
    public void Material_ReplacesTheFirstSlot_WithoutTouchingOtherRenderers()
    {
        var (stone, wood, glass) = (new Material("stone"), new Material("wood"), new Material("glass"));
        var a = new MeshRenderer { Material = stone };
        var b = new MeshRenderer { Material = stone };

        // Both renderers began with the same material, so this shows that assigning to one does
        // not reach the other through a shared list.
        a.Material = wood;
        Assert.Equal(new[] { wood }, a.Materials);
        Assert.Equal(new[] { stone }, b.Materials);

        b.Materials = [stone, glass];
        // With two slots filled, the setter swaps slot 0 and keeps the glass in slot 1.
        b.Material = wood;
        Assert.Equal(new[] { wood, glass }, b.Materials);
        Assert.Equal(new[] { wood }, a.Materials);

        // With a single slot, null removes it instead of leaving an empty entry behind.
        a.Material = null;
        Assert.Empty(a.Materials);
        Assert.Null(a.Material);
    }

    [Fact]
    public void DrawingCamera_IsHighestDepth_ThenLastEnabled_AndFallsBackWhenDisabled()
    {
        using var g = new GraphicsScene();
        var player = g.AddCamera("player", Vector3.Zero, 0f);
        var eye = g.AddCamera("eye", Vector3.Zero, 0f);
        var overlay = g.AddCamera("overlay", Vector3.Zero, 0f, depth: -1f);

        Assert.Same(eye, g.Graphics.DrawingCamera); // equal depth: the later one
        // Depth ties go to the camera enabled last, so switching the object off and on moves this
        // one to the front.
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        Assert.Same(player, g.Graphics.DrawingCamera); // switched on again, takes over
        // One camera is disabled as a component and the other through its object; both ways take
        // it out of the choice and leave the lower depth.
        player.Enabled = false;
        eye.SceneObject.SetActive(false);
        Assert.Same(overlay, g.Graphics.DrawingCamera);
        overlay.Enabled = false;
        Assert.Null(g.Graphics.DrawingCamera);

        var frame = new RenderFrame();
        // Gathering without a camera must not fail; the frame says so through HasCamera.
        g.Graphics.Gather(frame);
        Assert.False(frame.HasCamera);
    }

    [Fact]
    public void MainCamera_IsTheEnabledCameraTaggedMainCamera()
    {
        using var g = new GraphicsScene();
        // Depth 5 would win the choice of drawing camera, but MainCamera goes by the tag and
        // ignores depth. With the tagged one inactive the result is null and this camera does not
        // step in.
        g.AddCamera("other", Vector3.Zero, 0f, depth: 5f);
        var main = g.AddCamera("main", Vector3.Zero, 0f);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, g.Graphics.MainCamera);
        main.SceneObject.SetActive(false);
        Assert.Null(g.Graphics.MainCamera);
    }

    [Fact]
    public void Visibility_ReportsEnterAndLeave_AsCameraTurnsAndRendererSwitches()
    {
        using var g = new GraphicsScene();
        var box = g.AddBox("watcher", new Vector3(0f, 0f, 10f), new Material("m"));
        var log = box.SceneObject.AddComponent<VisibilityLog>();
        g.Frames();
        Assert.Empty(log.Events); // no camera yet

        var cam = g.AddCamera("cam", Vector3.Zero, 0f);
        g.Frames();
        Assert.Equal(["visible"], log.Events);
        Assert.True(box.IsVisible);

        cam.Transform.Rotation = Angles.Euler(0f, 180f, 0f);
        // The box is out of view in both frames, yet just one event appears: reports come on a
        // change, not per frame.
        g.Frames(2);
        Assert.Equal(["visible", "invisible"], log.Events);

        cam.Transform.Rotation = Quaternion.Identity;
        g.Frames();
        // Visibility is compared from frame to frame, so a toggle that is undone before the next
        // step leaves no trace. The box was in view before and after, and the list gains only the
        // report from turning back.
        box.Enabled = false;
        box.Enabled = true; // switched off and on within a frame: no report
        g.Frames();
        Assert.Equal(["visible", "invisible", "visible"], log.Events);
        // Switching the renderer off counts as leaving view, even though the camera still points
        // at it.
        box.Enabled = false;
        g.Frames();
        Assert.Equal(["visible", "invisible", "visible", "invisible"], log.Events);
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void Visibility_CountsAnyEnabledCamera_AndIgnoresDisabledListeners()
    {
        using var g = new GraphicsScene();
        var box = g.AddBox("box", new Vector3(0f, 0f, 10f), new Material("m"));
        var log = box.SceneObject.AddComponent<VisibilityLog>();
        g.AddCamera("away", Vector3.Zero, 180f);
        // The camera that draws looks the other way, so the box counts as visible through this one
        // alone.
        var toward = g.AddCamera("toward", Vector3.Zero, 0f, depth: -5f); // never draws, still sees
        g.Frames();
        Assert.Equal(["visible"], log.Events);

        // Both are switched off before the step: the box loses its visibility, but a disabled
        // listener is not told, so the log stays as it was.
        log.Enabled = false;
        toward.Enabled = false;
        g.Frames();
        Assert.False(box.IsVisible);
        Assert.Equal(["visible"], log.Events);
    }

    [Fact]
    public void Gather_RefillsStatics_OnlyWhenAStaticRendererChanges()
    {
        using var g = new GraphicsScene();
        g.AddCamera("cam", Vector3.Zero, 0f);
        var wall = new Material("wall");
        var a = g.AddBox("a", new Vector3(0f, 0f, 5f), wall, isStatic: true);
        g.AddBox("b", new Vector3(2f, 0f, 5f), wall, isStatic: true);
        g.AddBox("dynamic", new Vector3(-2f, 0f, 5f), wall);
        var frame = new RenderFrame();

        // The first gather fills the static list and sets the version the later ones are compared
        // with. The second finds nothing changed and must keep that version, since a new one tells
        // the renderer that its batches are out of date.
        g.Graphics.Gather(frame);
        var v0 = frame.StaticVersion;
        Assert.Equal(2, frame.Static.Count);
        Assert.Single(frame.Dynamic);

        g.Graphics.Gather(frame);
        Assert.Equal(v0, frame.StaticVersion);

        // Moving, changing material and disabling are tried one after another, each against the
        // version left by the step before, so a change that went unnoticed cannot hide behind an
        // earlier one.
        a.Transform.Position += Vector3.UnitY;
        g.Graphics.Gather(frame);
        Assert.NotEqual(v0, frame.StaticVersion);
        var v1 = frame.StaticVersion;

        a.Material = new Material("other");
        g.Graphics.Gather(frame);
        Assert.NotEqual(v1, frame.StaticVersion);
        var v2 = frame.StaticVersion;

        a.Enabled = false;
        g.Graphics.Gather(frame);
        Assert.NotEqual(v2, frame.StaticVersion);
        // Just b is left, as a is disabled.
        Assert.Single(frame.Static);
    }

    /// <summary>
    /// #19334C is 25, 51 and 76 out of 255, or 0.098, 0.2 and 0.298, which match 0.1, 0.2 and 0.3
    /// at two decimals. The second case gives both fog keys and shows that fogEndDistance, 30, wins
    /// over fogEnd, 99.
    /// </summary>
    [Theory]
    [InlineData("""{ "fogColor": "#19334C", "fogEnd": 30 }""", 0.1f, 0.2f, 0.3f, 30f)]
    [InlineData("""{ "fogColor": [0.1, 0.2, 0.3], "fogEndDistance": 30, "fogEnd": 99 }""", 0.1f, 0.2f, 0.3f, 30f)]
    public void Environment_ReadsHexColoursAndTheShortFogKey(string settings, float r, float gr, float b, float end)
    {
        using var g = new GraphicsScene(settings);
        var frame = new RenderFrame();
        g.AddCamera("cam", Vector3.Zero, 60f);
        g.Graphics.Gather(frame);
        Assert.Equal(r, frame.Environment.FogColor.X, 2);
        Assert.Equal(gr, frame.Environment.FogColor.Y, 2);
        Assert.Equal(b, frame.Environment.FogColor.Z, 2);
        Assert.Equal(end, frame.Environment.FogEndDistance);
    }

    [Fact]
    public void Gather_TakesViewLightsAndEnvironment_FromTheScene()
    {
        using var g = new GraphicsScene("""{ "fog": true, "fogColor": [0.1, 0.2, 0.3], "fogEndDistance": 25, "ambientColor": [0.05, 0.05, 0.05, 1] }""");
        var cam = g.AddCamera("cam", new Vector3(1f, 2f, 3f), 90f, background: new Vector4(1f, 0f, 0f, 1f));
        cam.FarClipPlane = 24f;
        // The light hangs on the camera's object and so takes its yaw of 90 degrees, which the
        // direction check below relies on.
        var torch = cam.SceneObject.AddComponent<Light>();
        torch.Type = LightType.Spot;
        torch.Important = true;
        var hidden = g.AddBox("hidden", Vector3.Zero, new Material("m"));
        hidden.SceneObject.Layer = 15;
        // Clears bit 15 and keeps the others, so the camera sees every layer but the one the box
        // was put on. Dynamic stays empty for that reason.
        cam.CullingMask = ~(1 << 15);
        var frame = new RenderFrame();

        g.Graphics.Gather(frame);

        Assert.True(frame.Environment.Fog);
        // The setting has three numbers; the missing alpha is read as 1.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), frame.Environment.FogColor);
        Assert.Equal(25f, frame.Environment.FogEndDistance);
        Assert.Equal(24f, frame.View.FarClip);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), frame.View.Background);
        var l = Assert.Single(frame.Lights);
        Assert.True(l.Important);
        Assert.Equal(1f, l.Direction.X, 4); // yaw 90 looks along +x
        Assert.Empty(frame.Dynamic);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 45f)]
    [InlineData(-20f, 200f)]
    public void Camera_ScreenPointToRay_InvertsWorldToScreenPoint(float pitch, float yaw)
    {
        using var g = new GraphicsScene();
        var cam = g.AddCamera("cam", new Vector3(3f, 1f, -2f), 0f);
        cam.Transform.Rotation = Angles.Euler(pitch, yaw, 0f);
        var screen = new Vector2(1280f, 720f);
        // Built from the camera's own axes, so the point stays ahead, to the right and above
        // whatever the pitch and yaw. The asymmetry would expose a flipped or swapped screen axis.
        var target = cam.Transform.Position + (cam.Transform.Forward * 10f) + (cam.Transform.Right * 2f) + (cam.Transform.Up * 1f);

        var p = cam.WorldToScreenPoint(target, screen);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(p.X, p.Y), screen);

        Assert.True(p.X > screen.X / 2f && p.Y < screen.Y / 2f); // right of and above the centre
        // Measures from the ray's own origin, so the check holds whether the ray starts at the
        // camera or further along. It needs dir to have length 1.
        var back = origin + (dir * Vector3.Distance(origin, target));
        Assert.True(Vector3.Distance(back, target) < 1e-3f);
    }

    [Fact]
    public void Camera_ScreenCentreRay_LooksAlongForward()
    {
        using var g = new GraphicsScene();
        var cam = g.AddCamera("cam", Vector3.Zero, 90f);
        // (640, 360) is exactly half of 1280 x 720, so the ray has no sideways part and yaw 90
        // gives +x.
        var (_, dir) = cam.ScreenPointToRay(new Vector2(640f, 360f), new Vector2(1280f, 720f));
        Assert.True(Vector3.Distance(dir, Vector3.UnitX) < 1e-5f);
    }
}
