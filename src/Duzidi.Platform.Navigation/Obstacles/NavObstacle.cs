using System.Numerics;

namespace Duzidi.Platform.Navigation;

public enum NavObstacleShape
{
    Box,
    Capsule,
}

/// <summary>
/// A box or capsule that agents keep clear of. While carving it cuts its footprint, widened by the agent
/// radius, out of the mesh (applied by <see cref="NavMesh.UpdateCarving"/>); otherwise crowds steer around it.
/// Box size is the full extent; capsule size is (diameter, height, diameter) along its local y axis.
/// </summary>
public sealed class NavObstacle
{
    private NavObstacleShape _shape;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _size = Vector3.One;
    private bool _carve;
    private bool _enabled = true;

    public NavObstacleShape Shape { get => _shape; set => Touch(ref _shape, value); }

    public Vector3 Position { get => _position; set => Touch(ref _position, value); }

    public Quaternion Rotation { get => _rotation; set => Touch(ref _rotation, value); }

    public Vector3 Size { get => _size; set => Touch(ref _size, Vector3.Abs(value)); }

    public bool Carve { get => _carve; set => Touch(ref _carve, value); }

    public bool Enabled { get => _enabled; set => Touch(ref _enabled, value); }

    /// <summary>Bumped by every change; the mesh compares it with the revision it last carved.</summary>
    public int Revision { get; private set; }

    internal bool IsCarving => _enabled && _carve;

    internal int CarvedRevision { get; set; } = -1;

    /// <summary>World bounds of the carved footprint as last applied (x, z min and max), valid when <see cref="HasCarvedBounds"/>.</summary>
    internal Vector4 CarvedBounds { get; set; }

    internal bool HasCarvedBounds { get; set; }

    /// <summary>Radius of the circle round the centre that holds the shape's horizontal footprint.</summary>
    public float FootprintRadius
    {
        get
        {
            if (_shape == NavObstacleShape.Capsule)
            {
                GetCapsule(out var a, out var b, out var radius);
                return (new Vector2(b.X - a.X, b.Z - a.Z).Length() * 0.5f) + radius;
            }

            var half = _size * 0.5f;
            return new Vector2(half.X, half.Z).Length();
        }
    }

    internal void GetCapsule(out Vector3 a, out Vector3 b, out float radius)
    {
        radius = MathF.Max(_size.X, _size.Z) * 0.5f;
        var halfSegment = MathF.Max(0f, (_size.Y * 0.5f) - radius);
        var axis = Vector3.Transform(Vector3.UnitY, _rotation) * halfSegment;
        a = _position - axis;
        b = _position + axis;
    }

    internal void GetBoxCorners(Span<Vector3> corners)
    {
        var half = _size * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) != 0 ? half.X : -half.X,
                (i & 2) != 0 ? half.Y : -half.Y,
                (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = _position + Vector3.Transform(local, _rotation);
        }
    }

    private void Touch<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Revision++;
        }
    }
}
