using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Left-handed view and projection matrices (row vectors, depth 0..1), the convention every headless test and the culling share.</summary>
public static class ViewMath
{
    /// <summary>World to view: the camera looks along its local +z with +y up.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Perspective projection; <paramref name="verticalFovDegrees"/> is clamped to 1..179.</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.017453292f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, MathF.Max(aspect, 1e-4f), near, far);
    }

    public static Frustum Frustum(in RenderView view, float aspect) =>
        Graphics.Frustum.FromViewProjection(View(view.Position, view.Rotation) * Projection(view.FieldOfView, aspect, view.NearClip, view.FarClip));
}
