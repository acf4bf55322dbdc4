using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>A scene's environment: linear distance fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }

    public Vector4 FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Distance where fog begins; nearer than this, no fog.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Distance where the fog colour is reached fully.</summary>
    public float FogEndDistance { get; set; } = 300f;

    public Vector4 AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public void CopyFrom(RenderSettings other)
    {
        Fog = other.Fog;
        FogColor = other.FogColor;
        FogStartDistance = other.FogStartDistance;
        FogEndDistance = other.FogEndDistance;
        AmbientColor = other.AmbientColor;
    }
}
