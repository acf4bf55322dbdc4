using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Four bone influences of one vertex; weights sum to 1.</summary>
public struct BoneWeight4
{
    public int Bone0;
    public int Bone1;
    public int Bone2;
    public int Bone3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;
}

/// <summary>A morph target: per-vertex offsets reached at weight 100.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaPositions, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaPositions = deltaPositions;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }

    public Vector3[] DeltaPositions { get; }

    public Vector3[]? DeltaNormals { get; }
}

/// <summary>
/// Triangle mesh in the platform's left-handed, y-up frame. Triangles wind clockwise seen from their front.
/// Arrays are owned by the mesh; call <see cref="MarkChanged"/> after editing them so backends re-upload.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        UVs = uvs ?? new Vector2[positions.Length];
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] UVs { get; }

    /// <summary>Optional per-vertex colours (linear RGBA).</summary>
    public Vector4[]? Colors { get; set; }

    public int[] Indices { get; }

    /// <summary>Optional skinning: one entry per vertex, indices into the rig's bone list.</summary>
    public BoneWeight4[]? BoneWeights { get; set; }

    /// <summary>Bind poses (inverse of each bone's model-space matrix at bind time).</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    public List<BlendShape> BlendShapes { get; } = new();

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Grows on every change; backends compare it to their uploaded copy.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Computes the vertices on demand when set; read them after <see cref="EnsureCurrent"/>.</summary>
    public IMeshDeformer? Deformer { get; set; }

    /// <summary>Brings deformed vertices up to date (a drawing backend calls this before it uploads the mesh).</summary>
    public void EnsureCurrent() => Deformer?.Deform();

    public int BlendShapeIndex(string name) => BlendShapes.FindIndex(b => b.Name == name);

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}
