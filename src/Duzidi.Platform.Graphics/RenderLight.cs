using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>One light as the renderer sees it, in world space.</summary>
public struct RenderLight
{
    public LightType Type;
    public Vector3 Position;

    /// <summary>Unit direction the light shines along (spot and directional).</summary>
    public Vector3 Direction;

    /// <summary>Linear RGB; alpha unused.</summary>
    public Vector4 Color;
    public float Intensity;

    /// <summary>Reach of point and spot lights; they fade to nothing at this distance.</summary>
    public float Range;

    /// <summary>Full cone angle of a spot, degrees.</summary>
    public float SpotAngle;

    /// <summary>Chosen before all others when lights must be dropped (the player's torch).</summary>
    public bool Important;
}
