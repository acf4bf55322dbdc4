namespace Duzidi.Game.Menu;

/// <summary>Preference keys of the settings a desktop player expects on top of volume, quality and sensitivity.</summary>
public static class SettingsKeys
{
    /// <summary>float, degrees; absent keeps each camera's scene value.</summary>
    public const string FieldOfView = "FieldOfView";

    /// <summary>int flag: 1 turns mouse look upside down.</summary>
    public const string InvertLook = "InvertLook";

    /// <summary>int flag, default 0.</summary>
    public const string Fullscreen = "Fullscreen";

    /// <summary>int flag, default 1.</summary>
    public const string VSync = "VSync";

    /// <summary>int frames per second; 0 means no cap.</summary>
    public const string FrameRateCap = "FrameRateCap";

    /// <summary>float scale of subtitle text, default 1.</summary>
    public const string SubtitleSize = "SubtitleSize";

    /// <summary>float 0.3..1, default 1: below 1 the picture is darkened.</summary>
    public const string Brightness = "Brightness";
}
