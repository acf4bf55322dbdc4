using System.Numerics;
using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into the current framebuffer with the lighting shader: static geometry merged by
/// material and cell, culling by view volume and draw distance, the quality level's light count, render scale and MSAA.
/// Needs an open Raylib window; call between <c>BeginDrawing</c> and <c>EndDrawing</c>.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly LitShader _shader = new();
    private readonly ScaledTarget _target = new();
    private const int CandidateLights = 64;
    private readonly List<RenderLight> _candidates = new();
    private readonly List<int> _chosenLights = new();
    private readonly List<float> _lightScratch = new();
    private int _maxLights;
    private readonly List<(float Distance, int Index)> _opaque = new();
    private readonly List<(float Distance, int Index)> _transparent = new();
    private List<StaticBatch> _batches = new();
    private int _batchedVersion = int.MinValue;
    private RenderFrame? _batchedFrame;
    private float _staticCellSize = 16f;
    private RenderStats _stats;

    /// <summary>
    /// Set by the host when it asked for a 4× multisampled window. The first frame checks what the context really got;
    /// without real multisampling, levels that want MSAA are supersampled 2 × 2 offscreen instead.
    /// </summary>
    public bool WindowHasMsaa { get; set; }

    private int _windowSamples = int.MinValue;
    private bool _windowSmooths;

    /// <summary>
    /// Side of the square ground cells static geometry is merged in. Smaller cells cull finer and need fewer lights each
    /// (a batch takes at most the level's light count), but cost more draw calls.
    /// </summary>
    public float StaticCellSize
    {
        get => _staticCellSize;
        set
        {
            _staticCellSize = value;
            _batchedFrame = null;
        }
    }

    public RenderStats Stats => _stats;

    public IReadOnlyList<StaticBatch> StaticBatches => _batches;

    public void Render(RenderFrame frame, QualityLevel quality)
    {
        _stats = default;
        var screenW = Raylib.GetRenderWidth();
        var screenH = Raylib.GetRenderHeight();
        if (screenW <= 0 || screenH <= 0)
        {
            return; // minimised
        }

        if (_windowSamples == int.MinValue)
        {
            _windowSamples = WindowHasMsaa ? GlInfo.BackBufferSamples() : 0;
            _windowSmooths = _windowSamples != 0 && _windowSamples != 1 && WindowHasMsaa && MsaaProbe.WindowSmoothsEdges();
        }

        var windowMsaa = _windowSmooths;
        var scale = Math.Clamp(quality.RenderScale, 0.25f, 1f);
        var fullSize = scale >= 0.999f;
        var wantMsaa = quality.Msaa > 0;
        var supersample = wantMsaa && !(windowMsaa && fullSize);
        var offscreen = supersample || !fullSize || (windowMsaa && !wantMsaa);
        var factor = (fullSize ? 1f : scale) * (supersample ? 2f : 1f);
        var w = offscreen ? Math.Max(1, (int)MathF.Round(screenW * factor)) : screenW;
        var h = offscreen ? Math.Max(1, (int)MathF.Round(screenH * factor)) : screenH;
        _stats.TargetWidth = w;
        _stats.TargetHeight = h;
        _stats.Offscreen = offscreen;
        _stats.Supersampled = supersample;
        _stats.WindowMsaa = windowMsaa;
        _stats.WindowSamples = _windowSamples;

        if (windowMsaa)
        {
            GlInfo.SetMultisample(wantMsaa && !offscreen);
        }

        if (offscreen)
        {
            _target.Ensure(w, h);
            Raylib.BeginTextureMode(_target.Texture);
        }

        Raylib.ClearBackground(frame.HasCamera ? GlFrame.Color(frame.View.Background) : Color.Black);
        if (frame.HasCamera)
        {
            Draw3D(frame, quality, w / (float)h);
        }

        if (offscreen)
        {
            Raylib.EndTextureMode();
            _target.Blit(screenW, screenH);
        }

        _gpu.EndFrame();
    }

    /// <summary>GPU copies of what has been drawn; unused ones are freed after a while.</summary>
    public GpuResources Resources => _gpu;

    public void Dispose()
    {
        _target.Dispose();
        _shader.Dispose();
        _gpu.Dispose();
    }

    private void Draw3D(RenderFrame frame, QualityLevel quality, float aspect)
    {
        if (frame.StaticVersion != _batchedVersion || !ReferenceEquals(frame, _batchedFrame))
        {
            Rebatch(frame);
        }

        _stats.StaticBatches = _batches.Count;
        var view = frame.View;
        _maxLights = Math.Min(quality.MaxLights, LitShaderSource.MaxLights);
        // The lights nearest the eye are the candidates each draw picks from, which bounds the cost per draw.
        LightSelection.Select(frame.Lights, view.Position, CandidateLights, _candidates, _lightScratch);
        _shader.SetFrame(view, frame.Environment, _candidates);

        var near = MathF.Max(view.NearClip, 1e-3f);
        var far = MathF.Max(view.FarClip, near + 1e-3f);
        var frustum = ViewMath.Frustum(view, aspect);
        var drawDistance = quality.DrawDistance > 0f ? quality.DrawDistance : float.MaxValue;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(GlFrame.Camera(view));

        // Opaque work front to back, so the depth test rejects hidden pixels before they are shaded.
        _opaque.Clear();
        _transparent.Clear();
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!InView(b.Bounds, frustum, view.Position, drawDistance))
            {
                _gpu.Touch(b.Mesh); // the level stays uploaded while out of view
                continue;
            }

            var d = b.Bounds.DistanceTo(view.Position);
            (b.Material.Transparent ? _transparent : _opaque).Add((b.Material.Transparent ? -d : d, -1 - i));
        }

        for (var i = 0; i < frame.Dynamic.Count; i++)
        {
            var item = frame.Dynamic[i];
            if (!InView(item.WorldBounds, frustum, view.Position, drawDistance))
            {
                continue;
            }

            var d = item.Material.Transparent ? Vector3.Distance(item.WorldBounds.Center, view.Position) : item.WorldBounds.DistanceTo(view.Position);
            (item.Material.Transparent ? _transparent : _opaque).Add((item.Material.Transparent ? -d : d, i));
        }

        _opaque.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Index.CompareTo(b.Index));
        foreach (var (_, index) in _opaque)
        {
            DrawEntry(frame, index);
        }

        if (_transparent.Count > 0)
        {
            DrawTransparent(frame);
        }

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private void DrawTransparent(RenderFrame frame)
    {
        // Furthest first; ties keep a fixed order.
        _transparent.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Index.CompareTo(b.Index));
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var (_, index) in _transparent)
        {
            DrawEntry(frame, index);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>A static batch by its negative index (-1 is the first), else a dynamic item.</summary>
    private void DrawEntry(RenderFrame frame, int index)
    {
        if (index < 0)
        {
            var b = _batches[-1 - index];
            Draw(frame, b.Mesh, b.Material, Matrix4x4.Identity, b.Bounds);
        }
        else
        {
            var item = frame.Dynamic[index];
            Draw(frame, item.Mesh, item.Material, item.World, item.WorldBounds);
        }
    }

    private bool InView(Bounds bounds, in Frustum frustum, Vector3 eye, float drawDistance)
    {
        if (bounds.DistanceTo(eye) > drawDistance || !frustum.Intersects(bounds))
        {
            _stats.Culled++;
            return false;
        }

        return true;
    }

    private void Draw(RenderFrame frame, Platform.Graphics.Mesh mesh, Platform.Graphics.Material material, Matrix4x4 world, Bounds bounds)
    {
        var gpu = _gpu.Mesh(mesh);
        if (gpu.ChunkCount == 0)
        {
            if (gpu.Problem is not null)
            {
                _stats.BrokenMeshes++;
                _stats.LastProblem = gpu.Problem;
            }

            return;
        }

        if (!material.Unlit)
        {
            LightSelection.SelectFor(_candidates, bounds, frame.View.Position, _maxLights, _chosenLights, _lightScratch);
            _shader.UseLights(_chosenLights);
            _stats.LightsUsed = Math.Max(_stats.LightsUsed, _chosenLights.Count);
        }

        _shader.SetMaterial(material, material.MainTexture is null ? DefaultTexture() : _gpu.Texture(material.MainTexture));
        var model = GlFrame.Model(world);
        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        for (var c = 0; c < gpu.ChunkCount; c++)
        {
            var chunk = gpu.Chunk(c);
            Raylib.DrawMesh(chunk, _shader.Material, model);
            _stats.DrawCalls++;
            _stats.Triangles += chunk.TriangleCount;
        }

        if (material.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void Rebatch(RenderFrame frame)
    {
        foreach (var b in _batches)
        {
            _gpu.Release(b.Mesh);
        }

        _batches = StaticBatcher.Build(frame.Static, StaticCellSize);
        foreach (var b in _batches)
        {
            _gpu.Mesh(b.Mesh); // upload the whole level now, not when each part first comes into view
        }

        _batchedVersion = frame.StaticVersion;
        _batchedFrame = frame;
    }

    private static Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
