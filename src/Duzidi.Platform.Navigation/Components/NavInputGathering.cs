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
    /// body and not on (or under) an object that carries an agent, an obstacle or a character controller, since those
    /// move or carve for themselves. A scene that marks nothing static bakes every such collider instead.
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
    /// The hash <see cref="NavBakeFile.InputHash"/> gives the inputs of <see cref="FromStaticColliders(Scene)"/>,
    /// read straight from the colliders: checking a stored bake makes none of the meshes a bake would need.
    /// </summary>
    internal static byte[] HashStaticColliders(Scene scene, NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var colliders = t_colliders ??= new List<Collider>();
        try
        {
            StaticLevelColliders(scene, uint.MaxValue, colliders);
            using var hash = new NavBakeFile.InputHasher(settings, colliders.Count);
            Span<Vector3> corners = stackalloc Vector3[8];
            Span<int> triangles = stackalloc int[NavInputMesh.BoxTriangles.Length];
            foreach (var collider in colliders)
            {
                if (BoxOf(collider, out var half, out var area))
                {
                    var toWorld = collider.Transform.LocalToWorldMatrix;
                    NavInputMesh.BoxCorners(collider.Center, half, Quaternion.Identity, corners);
                    ToWorld(corners, toWorld);
                    NavInputMesh.BoxTriangles.CopyTo(triangles);
                    WindingFor(toWorld, triangles);
                    hash.Add(area, solid: true, corners, triangles);
                    continue;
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

            return hash.Finish();
        }
        finally
        {
            colliders.Clear();
        }
    }

    // Kept per thread between scene starts; emptied after each, so it holds no ended scene's colliders.
    [ThreadStatic]
    private static List<Collider>? t_colliders;

    /// <summary>Fills <paramref name="into"/> with the colliders that become inputs, in the order they do.</summary>
    private static void StaticLevelColliders(Scene scene, uint layerMask, List<Collider> into)
    {
        into.Clear();
        scene.FindObjectsOfType(into);
        var anyStatic = false;
        for (var i = 0; i < into.Count && !anyStatic; i++)
        {
            anyStatic = IsMarkedStatic(into[i].Transform);
        }

        var kept = 0;
        for (var i = 0; i < into.Count; i++)
        {
            var collider = into[i];
            if (IsStaticLevelGeometry(collider, layerMask) && (!anyStatic || IsMarkedStatic(collider.Transform)) && HasGeometry(collider))
            {
                into[kept++] = collider;
            }
        }

        into.RemoveRange(kept, into.Count - kept);
    }

    /// <summary><see cref="FromStaticColliders(Scene, uint)"/> over every layer.</summary>
    public static IReadOnlyList<NavInputMesh> FromStaticColliders(Scene scene) => FromStaticColliders(scene, uint.MaxValue);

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

    private static bool IsStaticLevelGeometry(Collider collider, uint layerMask)
    {
        if (!collider.IsActiveAndEnabled || collider.IsTrigger || collider.AttachedRigidbody != null)
        {
            return false;
        }

        if ((layerMask & (1u << collider.SceneObject.Layer)) == 0)
        {
            return false;
        }

        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var owner = t.SceneObject;
            for (var i = 0; i < owner.ComponentCount; i++)
            {
                if (owner.GetComponentAt(i) is NavMeshAgent or NavMeshObstacle or CharacterController or Rigidbody)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool HasGeometry(Collider collider) =>
        collider is BoxCollider or SphereCollider or CapsuleCollider
        || (collider is MeshCollider meshCollider && MeshOf(meshCollider) is { } mesh && mesh.Indices.Length >= 3);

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
