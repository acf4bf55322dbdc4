using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

internal static class TriangleMeshes
{
    /// <summary>Builds a Jitter2 mesh whose triangle normals face the side from which the triangle winds clockwise.</summary>
    public static TriangleMesh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        }

        var points = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            points[i] = vertices[i];
        }

        return new TriangleMesh(points, indices, true);
    }
}
