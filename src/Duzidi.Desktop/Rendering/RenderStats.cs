namespace Duzidi.Desktop.Rendering;

/// <summary>What the last frame cost.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;

    /// <summary>Items and static batches skipped by the view volume or the draw distance.</summary>
    public int Culled;
    public int LightsUsed;
    public int StaticBatches;

    /// <summary>Size of the image the 3D scene was drawn into (render scale applied).</summary>
    public int TargetWidth;
    public int TargetHeight;

    /// <summary>True when the scene went through an offscreen target (render scale below 1, or MSAA switched off).</summary>
    public bool Offscreen;
}
