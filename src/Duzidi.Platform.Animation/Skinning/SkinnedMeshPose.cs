using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// CPU skinning of one source mesh into a preallocated output mesh that any renderer can draw as an ordinary mesh.
/// Blend shapes (weights 0..100) apply before the bones. <see cref="Apply"/> allocates nothing.
/// </summary>
public sealed class SkinnedMeshPose
{
    private readonly Matrix4x4[] _skin;
    private readonly Vector3[] _morphPositions;
    private readonly Vector3[] _morphNormals;

    public SkinnedMeshPose(Mesh source)
    {
        Source = source;
        Output = new Mesh(source.Name + " (skinned)", (Vector3[])source.Positions.Clone(), (Vector3[])source.Normals.Clone(), source.Indices, source.UVs)
        {
            Colors = source.Colors,
        };
        _skin = new Matrix4x4[source.BindPoses?.Length ?? 0];
        _morphPositions = new Vector3[source.VertexCount];
        _morphNormals = new Vector3[source.VertexCount];
    }

    public Mesh Source { get; }

    /// <summary>The skinned result, in the space of the bone matrices given to <see cref="Apply"/>.</summary>
    public Mesh Output { get; }

    /// <summary>
    /// Writes the skinned mesh into <see cref="Output"/> and marks it changed. <paramref name="boneMatrices"/> take each
    /// bone to the output's space (row vectors), in bind-pose order; <paramref name="blendShapeWeights"/> has one weight
    /// per blend shape, or fewer (missing ones count as 0).
    /// </summary>
    public void Apply(ReadOnlySpan<Matrix4x4> boneMatrices, ReadOnlySpan<float> blendShapeWeights)
    {
        var src = Source;
        var n = src.VertexCount;
        src.Positions.CopyTo(_morphPositions, 0);
        src.Normals.CopyTo(_morphNormals, 0);
        var shapes = src.BlendShapes;
        for (var s = 0; s < shapes.Count && s < blendShapeWeights.Length; s++)
        {
            var w = blendShapeWeights[s] * 0.01f;
            if (w == 0f)
            {
                continue;
            }

            var dp = shapes[s].DeltaPositions;
            for (var i = 0; i < n; i++)
            {
                _morphPositions[i] += dp[i] * w;
            }

            var dn = shapes[s].DeltaNormals;
            if (dn is not null)
            {
                for (var i = 0; i < n; i++)
                {
                    _morphNormals[i] += dn[i] * w;
                }
            }
        }

        var weights = src.BoneWeights;
        var bind = src.BindPoses;
        var outPositions = Output.Positions;
        var outNormals = Output.Normals;
        if (weights is null || bind is null || boneMatrices.Length < bind.Length)
        {
            _morphPositions.CopyTo(outPositions, 0);
            for (var i = 0; i < n; i++)
            {
                outNormals[i] = SafeNormalize(_morphNormals[i]);
            }

            Output.MarkChanged();
            return;
        }

        for (var b = 0; b < _skin.Length; b++)
        {
            _skin[b] = bind[b] * boneMatrices[b];
        }

        for (var i = 0; i < n; i++)
        {
            ref readonly var w = ref weights[i];
            var p = _morphPositions[i];
            var nn = _morphNormals[i];
            var m = Blend(w);
            outPositions[i] = Vector3.Transform(p, m);
            outNormals[i] = SafeNormalize(Vector3.TransformNormal(nn, m));
        }

        Output.MarkChanged();
    }

    private Matrix4x4 Blend(in BoneWeight4 w)
    {
        var m = _skin[w.Bone0] * w.Weight0;
        if (w.Weight1 > 0f)
        {
            m += _skin[w.Bone1] * w.Weight1;
        }

        if (w.Weight2 > 0f)
        {
            m += _skin[w.Bone2] * w.Weight2;
        }

        if (w.Weight3 > 0f)
        {
            m += _skin[w.Bone3] * w.Weight3;
        }

        return m;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.LengthSquared();
        return l > 1e-12f ? v / MathF.Sqrt(l) : Vector3.UnitY;
    }
}
