using System.Numerics;
using Duzidi.Desktop.Rendering;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Navigation;
using Raylib_cs;

namespace Duzidi.Desktop.Debug;

/// <summary>Draws the scene's navigation mesh, its walls and the agents' paths over the 3D view (F3 toggles it).</summary>
public sealed class NavDebugOverlay
{
    private static readonly Color Fill = new(40, 160, 220, 70);
    private static readonly Color Path = new(255, 210, 40, 255);
    private static readonly Color Agent = new(255, 80, 60, 255);
    private readonly List<Vector3> _triangles = new();
    private readonly List<Vector3> _lines = new();
    private NavMesh? _cachedMesh;

    public bool Visible { get; set; }

    public void Draw(Scene scene)
    {
        if (!Visible)
        {
            return;
        }

        var nav = scene.TryGetSystem<NavigationSystem>();
        var camera = scene.TryGetSystem<GraphicsSystem>()?.DrawingCamera;
        if (nav == null || camera == null)
        {
            return;
        }

        if (!ReferenceEquals(_cachedMesh, nav.Mesh))
        {
            _triangles.Clear();
            nav.GetDebugTriangles(_triangles);
            _cachedMesh = nav.Mesh;
        }

        _lines.Clear();
        nav.GetDebugPaths(_lines);

        Raylib.BeginMode3D(GlFrame.Camera(camera.GetView()));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var i = 0; i + 2 < _triangles.Count; i += 3)
        {
            // Our triangles wind clockwise; mirrored into the window's frame they wind the other way.
            Raylib.DrawTriangle3D(GlFrame.Point(_triangles[i]), GlFrame.Point(_triangles[i + 2]), GlFrame.Point(_triangles[i + 1]), Fill);
        }

        for (var i = 0; i + 1 < _lines.Count; i += 2)
        {
            Raylib.DrawLine3D(GlFrame.Point(_lines[i]), GlFrame.Point(_lines[i + 1]), Path);
        }

        foreach (var agent in nav.Agents)
        {
            Raylib.DrawSphereWires(GlFrame.Point(agent.Transform.Position + new Vector3(0, 0.1f, 0)), agent.Radius, 6, 8, Agent);
        }

        // Draw the batch while culling is still off; EndMode3D would flush it after the state is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }
}
