namespace Duzidi.Desktop.Rendering;

/// <summary>What the last frame cost.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;

    /// <summary>Items and static batches skipped by the view volume or the draw distance.</summary>
    public int Culled;
    /// <summary>Most lights any one draw was shaded with (each draw takes the lights that reach it, up to the level's count).</summary>
    public int LightsUsed;
    public int StaticBatches;

    /// <summary>Meshes skipped because their arrays do not fit together; <see cref="LastProblem"/> says why.</summary>
    public int BrokenMeshes;

    public string? LastProblem;

    /// <summary>Size of the image the 3D scene was drawn into (render scale applied).</summary>
    public int TargetWidth;
    public int TargetHeight;

    /// <summary>True when the scene went through an offscreen target (render scale below 1, MSAA switched off on a multisampled window, or supersampling).</summary>
    public bool Offscreen;

    /// <summary>MSAA was wanted but the window has none: drawn at twice the size each way and filtered down.</summary>
    public bool Supersampled;

    /// <summary>The window's back buffer really is multisampled (checked by drawing, not only by asking the driver).</summary>
    public bool WindowMsaa;

    /// <summary>Samples per pixel of the window as the GL context reports them (0 or 1: none; -1: could not ask).</summary>
    public int WindowSamples;
}
