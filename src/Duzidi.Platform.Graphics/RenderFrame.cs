namespace Duzidi.Platform.Graphics;

/// <summary>
/// Everything one frame draws, gathered from a scene (or built by hand in tests). Reused frame to frame: call
/// <see cref="Clear"/> and refill. Static items are batched by the renderer and rebatched only when <see cref="StaticVersion"/> changes.
/// </summary>
public sealed class RenderFrame
{
    public RenderView View = RenderView.Default;

    public RenderSettings Environment { get; } = new();

    public List<RenderLight> Lights { get; } = new();

    public List<DrawItem> Dynamic { get; } = new();

    public List<DrawItem> Static { get; } = new();

    /// <summary>Bump (or call <see cref="MarkStaticChanged"/>) whenever the static set changes: added, removed, moved, material swapped.</summary>
    public int StaticVersion { get; set; }

    public void MarkStaticChanged() => StaticVersion++;

    /// <summary>False when no enabled camera exists: the renderer then only clears to black.</summary>
    public bool HasCamera { get; set; } = true;

    public void Clear()
    {
        Lights.Clear();
        Dynamic.Clear();
        HasCamera = true;
    }
}
