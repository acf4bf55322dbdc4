using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Graphics;

/// <summary>
/// A view into the scene from its object's transform (looking along local +z). Of the enabled cameras the one with the
/// highest <see cref="Depth"/> draws; among equals, the one enabled last, so switching a camera on takes over the screen.
/// </summary>
public sealed class Camera : Component, ISystemSlotted
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Colour the screen is cleared to (RGBA 0..1).</summary>
    public Vector4 BackgroundColor { get; set; } = new(0f, 0f, 0f, 1f);

    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    internal int EnableOrder { get; set; }

    internal int SystemSlot { get; set; } = -1;

    int ISystemSlotted.SystemSlot { get => SystemSlot; set => SystemSlot = value; }

    /// <summary>Pose and lens as the renderer takes them.</summary>
    public RenderView GetView() => new()
    {
        Position = Transform.Position,
        Rotation = Transform.Rotation,
        FieldOfView = FieldOfView,
        NearClip = NearClipPlane,
        FarClip = FarClipPlane,
        Background = BackgroundColor,
    };

    public Frustum GetFrustum(float aspect)
    {
        var view = GetView();
        return ViewMath.Frustum(view, aspect);
    }

    /// <summary>Ray from the eye through a pixel (origin top-left); the direction is unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        var ndcX = ((pixel.X / MathF.Max(screenSize.X, 1f)) * 2f) - 1f;
        var ndcY = 1f - ((pixel.Y / MathF.Max(screenSize.Y, 1f)) * 2f);
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * 0.017453292f);
        var aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        return (Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>Pixel (origin top-left) of a world point; Z is the distance along the view axis, negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * 0.017453292f);
        var aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        var ndcX = local.X / (z * tan * aspect);
        var ndcY = local.Y / (z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, local.Z);
    }

    protected override void OnEnable() => Scene.TryGetSystem<GraphicsSystem>()?.Add(this);

    protected override void OnDisable() => Scene.TryGetSystem<GraphicsSystem>()?.Remove(this);
}
