using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Where a frame is seen from: the drawing camera's pose and lens, in world space.</summary>
public struct RenderView
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float NearClip;
    public float FarClip;

    /// <summary>Clear colour (linear RGBA).</summary>
    public Vector4 Background;

    public static RenderView Default => new()
    {
        Rotation = Quaternion.Identity,
        FieldOfView = 60f,
        NearClip = 0.05f,
        FarClip = 1000f,
        Background = new Vector4(0f, 0f, 0f, 1f),
    };

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}
