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
        scene.FindObjectsOfType(colliders);
        var anyStatic = false;
        for (var i = 0; i < colliders.Count && !anyStatic; i++)
        {
            anyStatic = IsMarkedStatic(colliders[i].Transform);
        }

        var result = new List<NavInputMesh>(colliders.Count);
        foreach (var collider in colliders)
        {
            if (!IsStaticLevelGeometry(collider, layerMask) || (anyStatic && !IsMarkedStatic(collider.Transform)))
            {
                continue;
            }

            var input = ToInput(collider);
            if (input != null)
            {
                result.Add(input);
            }
        }

        return result;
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

    private static NavInputMesh? ToInput(Collider collider)
    {
        var transform = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
                return TransformedBox(transform, collider.Center, box.Size * 0.5f, NavArea.Walkable);
            case SphereCollider sphere:
                return TransformedBox(transform, collider.Center, new Vector3(sphere.Radius), NavArea.NotWalkable);
            case CapsuleCollider capsule:
                return TransformedBox(transform, collider.Center, new Vector3(capsule.Radius, capsule.Height * 0.5f, capsule.Radius), NavArea.NotWalkable);
            case MeshCollider meshCollider:
                {
                    var mesh = meshCollider.Mesh ?? collider.GetComponent<MeshRenderer>()?.Mesh;
                    if (mesh == null || mesh.Indices.Length < 3)
                    {
                        return null;
                    }

                    var positions = new Vector3[mesh.Positions.Length];
                    for (var i = 0; i < positions.Length; i++)
                    {
                        positions[i] = transform.TransformPoint(mesh.Positions[i] + collider.Center);
                    }

                    return new NavInputMesh(positions, WindingFor(transform, (int[])mesh.Indices.Clone()));
                }

            default:
                return null;
        }
    }

    private static NavInputMesh TransformedBox(Transform transform, Vector3 center, Vector3 half, NavArea area)
    {
        var box = NavInputMesh.Box(center, half, Quaternion.Identity, area);
        var positions = box.Positions;

        // The world matrix once for all eight corners (what TransformPoint does per corner).
        var toWorld = transform.LocalToWorldMatrix;
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(positions[i], toWorld);
        }

        WindingFor(toWorld, box.Indices);
        return box;
    }

    // A mirroring scale turns clockwise triangles anticlockwise; swap two corners so fronts face out again.
    private static int[] WindingFor(Transform transform, int[] indices) => WindingFor(transform.LocalToWorldMatrix, indices);

    private static int[] WindingFor(Matrix4x4 toWorld, int[] indices)
    {
        if (toWorld.GetDeterminant() >= 0f)
        {
            return indices;
        }

        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }

        return indices;
    }
}
