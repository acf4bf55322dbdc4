using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Static triangle geometry from a <see cref="Graphics.Mesh"/> (the object's <see cref="MeshRenderer"/> mesh when none is set).
/// Rays hit its triangles from the front only; <see cref="Collider.Center"/> shifts the mesh. On a dynamic body it is left out.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    internal Mesh? SourceMesh => _mesh ?? GetComponent<MeshRenderer>()?.Mesh;

    internal override PhysicsCollider CreateShape(PhysicsBody body, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var mesh = SourceMesh;
        var positions = mesh?.Positions ?? [];
        var vertices = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            vertices[i] = Vector3.Transform(positions[i] * scale, rotation) + offset;
        }

        return body.AddMesh(vertices, mesh?.Indices ?? []);
    }
}
