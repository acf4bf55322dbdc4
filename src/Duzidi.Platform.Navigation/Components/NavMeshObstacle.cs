using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// A box or capsule that agents keep clear of while this component is on. Carving cuts it out of the mesh so
/// paths go round it (or end before it); without carving agents steer round it locally. The shape follows the
/// transform; moves under <see cref="MoveThreshold"/> do not re-carve.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private NavObstacleShape _shape = NavObstacleShape.Capsule;
    private Vector3 _center;
    private Vector3 _size = new(1f, 2f, 1f);
    private bool _carve;
    private int _syncedVersion = -1;
    private bool _forceSync = true;

    public NavObstacleShape Shape { get => _shape; set { _shape = value; Apply(); } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Apply(); } }

    /// <summary>Full size in local space; a capsule reads x as its diameter and y as its height.</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); Apply(); } }

    /// <summary>Capsule radius (half of <see cref="Size"/>.x); scene files set <see cref="Size"/>.</summary>
    [SceneIgnore]
    public float Radius { get => _size.X * 0.5f; set => Size = new Vector3(value * 2f, _size.Y, value * 2f); }

    /// <summary>Capsule height (<see cref="Size"/>.y); scene files set <see cref="Size"/>.</summary>
    [SceneIgnore]
    public float Height { get => _size.Y; set => Size = new Vector3(_size.X, value, _size.Z); }

    public bool Carve { get => _carve; set { _carve = value; Obstacle.Carve = value; } }

    /// <summary>Distance the object must move before the carved hole follows it.</summary>
    public float MoveThreshold { get; set; } = 0.1f;

    /// <summary>The mesh-side obstacle this component drives.</summary>
    public NavObstacle Obstacle { get; } = new();

    protected override void OnEnable()
    {
        var system = Scene.TryGetSystem<NavigationSystem>();
        if (system == null)
        {
            Log.Warning($"NavMeshObstacle on '{Name}': the scene has no navigation");
            return;
        }

        system.Register(this);
    }

    protected override void OnDisable() => Scene.TryGetSystem<NavigationSystem>()?.Unregister(this);

    internal void Attach(NavMesh mesh)
    {
        _forceSync = true;
        _syncedVersion = -1;
        SyncPose();
        mesh.AddObstacle(Obstacle);
    }

    internal void Detach(NavMesh mesh) => mesh.RemoveObstacle(Obstacle);

    internal void SyncPose()
    {
        if (Transform.WorldVersion == _syncedVersion)
        {
            return;
        }

        _syncedVersion = Transform.WorldVersion;
        var position = Transform.TransformPoint(_center);
        var rotation = Transform.Rotation;
        var size = Vector3.Abs(_size * Transform.LossyScale);
        var moved = _forceSync || Vector3.Distance(position, Obstacle.Position) > MoveThreshold;
        _forceSync = false;
        var turned = MathF.Abs(Quaternion.Dot(rotation, Obstacle.Rotation)) < 0.99985f;
        if (moved || turned || size != Obstacle.Size)
        {
            Obstacle.Position = position;
            Obstacle.Rotation = rotation;
            Obstacle.Size = size;
        }
    }

    // Settings changes reach the mesh obstacle at the next sync, which then ignores the move threshold.
    private void Apply()
    {
        Obstacle.Shape = _shape;
        Obstacle.Carve = _carve;
        _syncedVersion = -1;
        _forceSync = true;
    }
}
