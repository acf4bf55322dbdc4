namespace Duzidi.Game.Menu;

/// <summary>
/// Window settings the game asks for and the window host applies: fullscreen, VSync and a frame-rate cap.
/// <see cref="Version"/> grows on every change so the host applies each change once.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Caps offered by the settings panel, by dropdown index; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144];

    public bool Fullscreen { get; private set; }

    public bool VSync { get; private set; } = true;

    /// <summary>Frames per second, 0 for no cap.</summary>
    public int FrameRateCap { get; private set; }

    public int Version { get; private set; }

    public void Set(bool fullscreen, bool vsync, int frameRateCap)
    {
        frameRateCap = Math.Max(0, frameRateCap);
        if (fullscreen == Fullscreen && vsync == VSync && frameRateCap == FrameRateCap)
        {
            return;
        }

        Fullscreen = fullscreen;
        VSync = vsync;
        FrameRateCap = frameRateCap;
        Version++;
    }

    /// <summary>Dropdown index of a cap; an unlisted cap shows as "no cap".</summary>
    public static int CapIndex(int cap)
    {
        var i = Array.IndexOf(FrameRateCaps, cap);
        return i < 0 ? 0 : i;
    }
}
