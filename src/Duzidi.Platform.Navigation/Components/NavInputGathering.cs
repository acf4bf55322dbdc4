using System.Buffers;
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;

namespace Duzidi.Platform.Navigation;

/// <summary>Collects the level geometry a scene's mesh is baked from.</summary>
public static class NavInputGathering
{
    /// <summary>
    /// The scene's static level colliders as world-space triangle soup: enabled, active, non-trigger colliders on
    /// objects marked static (or under a static parent), on a layer in <paramref name="layerMask"/>, without a rigid
    /// body and not on (or under) an object that carries an agent, an obstacle, a character controller or a rigid body,
    /// since those move or carve for themselves. A scene that marks none of these static bakes every one of them instead.
    /// Box and mesh tops are walkable; spheres and capsules only block (as their bounding boxes).
    /// </summary>
    public static IReadOnlyList<NavInputMesh> FromStaticColliders(Scene scene, uint layerMask)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var colliders = new List<Collider>();
        StaticLevelColliders(scene, layerMask, colliders);
        var result = new List<NavInputMesh>(colliders.Count);
        foreach (var collider in colliders)
        {
            result.Add(ToInput(collider));
        }

        return result;
    }

    /// <summary>
    /// The hash of the inputs <see cref="FromStaticColliders(Scene)"/> gives, read straight from the colliders the
    /// physics has switched on: checking a stored bake makes none of the meshes a bake would need, walks none of the
    /// scene's other objects, and takes a box as its pose and size.
    /// </summary>
    internal static byte[] HashStaticColliders(Scene scene, NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hash = new NavBakeFile.InputHasher(settings, NavBakeFile.InputHasher.Colliders);
        var physics = scene.TryGetSystem<PhysicsSystem>();
        if (physics == null)
        {
            return hash.Finish();
        }

        var live = physics.Colliders;
        var unmarked = t_unmarked ??= new List<Collider>();
        try
        {
            var filter = new InputFilter(uint.MaxValue);
            var anyMarked = false;
            for (var i = 0; i < live.Length; i++)
            {
                var collider = live[i];
                if (!filter.Accepts(collider, unmarkedCount: !anyMarked, out var marked))
                {
                    continue;
                }

                if (marked)
                {
                    anyMarked = true;
                    Add(hash, collider);
                }
                else
                {
                    unmarked.Add(collider);
                }
            }

            if (!anyMarked)
            {
                foreach (var collider in unmarked)
                {
                    Add(hash, collider);
                }
            }

            return hash.Finish();
        }
        finally
        {
            unmarked.Clear();
        }
    }

    // Kept per thread between scene starts; emptied after each, so it holds no ended scene's colliders.
    [ThreadStatic]
    private static List<Collider>? t_unmarked;

    /// <summary>The hash <see cref="HashStaticColliders"/> gives when these are the scene's inputs.</summary>
    internal static byte[] HashColliders(IEnumerable<Collider> colliders, NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        var hash = new NavBakeFile.InputHasher(settings, NavBakeFile.InputHasher.Colliders);
        foreach (var collider in colliders)
        {
            Add(hash, collider);
        }

        return hash.Finish();
    }

    private static void Add(NavBakeFile.InputHasher hash, Collider collider)
    {
        if (BoxOf(collider, out var half, out var area))
        {
            hash.AddBox(area, collider.Transform.LocalToWorldMatrix, collider.Center, half);
            return;
        }

        var mesh = MeshOf((MeshCollider)collider)!;
        var positions = ArrayPool<Vector3>.Shared.Rent(mesh.Positions.Length);
        var indices = ArrayPool<int>.Shared.Rent(mesh.Indices.Length);
        var worldPositions = positions.AsSpan(0, mesh.Positions.Length);
        var worldIndices = indices.AsSpan(0, mesh.Indices.Length);
        MeshToWorld(collider, mesh, worldPositions);
        mesh.Indices.CopyTo(worldIndices);
        WindingFor(collider.Transform.LocalToWorldMatrix, worldIndices);
        hash.Add(NavArea.Walkable, solid: false, worldPositions, worldIndices);
        ArrayPool<Vector3>.Shared.Return(positions);
        ArrayPool<int>.Shared.Return(indices);
    }

    /// <summary>Fills <paramref name="into"/> with the colliders that become inputs, in the order they do (the scene's).</summary>
    internal static void StaticLevelColliders(Scene scene, uint layerMask, List<Collider> into)
    {
        into.Clear();
        scene.FindObjectsOfType(into);
        var filter = new InputFilter(layerMask);
        var anyMarked = false;
        var kept = 0;
        for (var i = 0; i < into.Count; i++)
        {
            if (filter.Accepts(into[i], unmarkedCount: !anyMarked, out var marked))
            {
                anyMarked |= marked;
                into[kept++] = into[i];
            }
        }

        into.RemoveRange(kept, into.Count - kept);
        if (anyMarked)
        {
            into.RemoveAll(c => !IsMarkedStatic(c.Transform));
        }
    }

    /// <summary><see cref="FromStaticColliders(Scene, uint)"/> over every layer.</summary>
    public static IReadOnlyList<NavInputMesh> FromStaticColliders(Scene scene) => FromStaticColliders(scene, uint.MaxValue);

    /// <summary>
    /// Tells the colliders that become inputs, and whether each is marked static. Colliders of one room or piece of
    /// furniture come one after another, so the verdict on the last parent's chain is kept for the next.
    /// </summary>
    private struct InputFilter(uint layerMask)
    {
        private Transform? _parent;
        private bool _parentExcluded;
        private bool _parentMarked;

        /// <summary>Once a marked collider was found, <paramref name="unmarkedCount"/> is false and an unmarked one is turned away unchecked.</summary>
        public bool Accepts(Collider collider, bool unmarkedCount, out bool markedStatic)
        {
            markedStatic = false;
            if (!HasShape(collider) || !collider.IsActiveAndEnabled || collider.IsTrigger || collider.AttachedRigidbody != null)
            {
                return false;
            }

            var owner = collider.SceneObject;
            var parent = owner.Transform.Parent;
            if (parent != _parent)
            {
                _parent = parent;
                (_parentExcluded, _parentMarked) = (false, false);
                for (var t = parent; t != null; t = t.Parent)
                {
                    _parentExcluded |= MovesOrCarves(t.SceneObject);
                    _parentMarked |= t.SceneObject.IsStatic;
                }
            }

            markedStatic = owner.IsStatic || _parentMarked;
            return (markedStatic || unmarkedCount) && !_parentExcluded && (layerMask & (1u << owner.Layer)) != 0
                && !MovesOrCarves(owner) && HasGeometry(collider);
        }
    }

    private static bool IsMarkedStatic(Transform? transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.IsStatic)
            {
                return true;
            }
        }

        return false;
    }

    // The collider types with a shape to bake, told apart by their exact (sealed) types: cheaper than a test for the base class.
    private static bool HasShape(Collider collider) => collider is BoxCollider or SphereCollider or CapsuleCollider or MeshCollider;

    // An agent, an obstacle, a character controller or a rigid body moves or carves for itself, and so do the colliders under it.
    private static bool MovesOrCarves(SceneObject owner)
    {
        for (var i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is NavMeshAgent or NavMeshObstacle or CharacterController or Rigidbody)
            {
                return true;
            }
        }

        return false;
    }

    // Only for colliders that have a shape (see HasShape).
    private static bool HasGeometry(Collider collider) =>
        collider is not MeshCollider meshCollider || (MeshOf(meshCollider) is { } mesh && mesh.Indices.Length >= 3);

    private static Mesh? MeshOf(MeshCollider collider) => collider.Mesh ?? collider.GetComponent<MeshRenderer>()?.Mesh;

    // Boxes, spheres and capsules enter as boxes: half extents in the collider's space, and whether their top is walkable.
    private static bool BoxOf(Collider collider, out Vector3 half, out NavArea area)
    {
        switch (collider)
        {
            case BoxCollider box:
                (half, area) = (box.Size * 0.5f, NavArea.Walkable);
                return true;
            case SphereCollider sphere:
                (half, area) = (new Vector3(sphere.Radius), NavArea.NotWalkable);
                return true;
            case CapsuleCollider capsule:
                (half, area) = (new Vector3(capsule.Radius, capsule.Height * 0.5f, capsule.Radius), NavArea.NotWalkable);
                return true;
            default:
                (half, area) = (default, default);
                return false;
        }
    }

    // Only for colliders that have geometry (see HasGeometry).
    private static NavInputMesh ToInput(Collider collider)
    {
        var transform = collider.Transform;
        if (BoxOf(collider, out var half, out var area))
        {
            var box = NavInputMesh.Box(collider.Center, half, Quaternion.Identity, area);

            // The world matrix once for all eight corners (what TransformPoint does per corner).
            var toWorld = transform.LocalToWorldMatrix;
            ToWorld(box.Positions, toWorld);
            WindingFor(toWorld, box.Indices);
            return box;
        }

        var mesh = MeshOf((MeshCollider)collider)!;
        var positions = new Vector3[mesh.Positions.Length];
        MeshToWorld(collider, mesh, positions);
        var indices = (int[])mesh.Indices.Clone();
        WindingFor(transform.LocalToWorldMatrix, indices);
        return new NavInputMesh(positions, indices);
    }

    private static void ToWorld(Span<Vector3> points, Matrix4x4 toWorld)
    {
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = Vector3.Transform(points[i], toWorld);
        }
    }

    private static void MeshToWorld(Collider collider, Mesh mesh, Span<Vector3> into)
    {
        var transform = collider.Transform;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = transform.TransformPoint(mesh.Positions[i] + collider.Center);
        }
    }

    // A mirroring scale turns clockwise triangles anticlockwise; swap two corners so fronts face out again.
    private static void WindingFor(Matrix4x4 toWorld, Span<int> indices)
    {
        if (toWorld.GetDeterminant() >= 0f)
        {
            return;
        }

        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }
}
