using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// CPU skinning of one source mesh into a preallocated output mesh that any renderer can draw as an ordinary mesh.
/// Blend shapes (weights 0..100) apply before the bones. <see cref="Apply"/> and <see cref="PoseBounds"/> allocate nothing.
/// </summary>
public sealed class SkinnedMeshPose
{
    private readonly Matrix4x4[] _skin;
    private Vector3[] _morphPositions;
    private Vector3[] _morphNormals;

    // How far any vertex a bone moves lies from that bone's origin (negative: the bone moves none), and how far each
    // blend shape moves a vertex at weight 100: together they bound a pose from its bones alone.
    private readonly float[] _boneReach;
    private readonly float[] _shapeReach;

    public SkinnedMeshPose(Mesh source)
    {
        Source = source;
        Output = new Mesh(source.Name + " (skinned)", (Vector3[])source.Positions.Clone(), (Vector3[])source.Normals.Clone(), source.Indices, source.UVs)
        {
            Colors = source.Colors,
        };
        _skin = new Matrix4x4[source.BindPoses?.Length ?? 0];
        // Morphing writes these only for a mesh with blend shapes (made on the first morph if shapes come later).
        var morphs = source.BlendShapes.Count > 0 ? source.VertexCount : 0;
        _morphPositions = new Vector3[morphs];
        _morphNormals = new Vector3[morphs];
        (_boneReach, _shapeReach) = Reaches.Of(source);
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
        ReadOnlySpan<Vector3> positions = src.Positions;
        ReadOnlySpan<Vector3> normals = src.Normals;
        if (Morph(blendShapeWeights))
        {
            positions = _morphPositions;
            normals = _morphNormals;
        }

        var weights = src.BoneWeights;
        var bind = src.BindPoses;
        var outPositions = Output.Positions;
        var outNormals = Output.Normals;
        if (weights is null || bind is null || boneMatrices.Length < bind.Length)
        {
            positions.CopyTo(outPositions);
            for (var i = 0; i < n; i++)
            {
                outNormals[i] = SafeNormalize(normals[i]);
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
            var m = Blend(weights[i]);
            outPositions[i] = Vector3.Transform(positions[i], m);
            outNormals[i] = SafeNormalize(Vector3.TransformNormal(normals[i], m));
        }

        Output.MarkChanged();
    }

    /// <summary>
    /// A box in the output's space that holds the mesh <see cref="Apply"/> would write for these bones and weights,
    /// found from the bones alone: each bone's origin grown by the reach of its vertices (and of the weighted morphs).
    /// </summary>
    public Bounds PoseBounds(ReadOnlySpan<Matrix4x4> boneMatrices, ReadOnlySpan<float> blendShapeWeights)
    {
        var morph = 0f;
        for (var s = 0; s < _shapeReach.Length && s < blendShapeWeights.Length; s++)
        {
            morph += _shapeReach[s] * MathF.Abs(blendShapeWeights[s] * 0.01f);
        }

        var src = Source;
        var bind = src.BindPoses;
        if (src.BoneWeights is null || bind is null || boneMatrices.Length < bind.Length)
        {
            var grow = new Vector3(morph);
            return new Bounds(src.BoundsMin - grow, src.BoundsMax + grow);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var b = 0; b < _boneReach.Length; b++)
        {
            if (_boneReach[b] < 0f)
            {
                continue;
            }

            ref readonly var m = ref boneMatrices[b];
            var scale = MathF.Sqrt(MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            var reach = new Vector3((_boneReach[b] + morph) * scale);
            min = Vector3.Min(min, m.Translation - reach);
            max = Vector3.Max(max, m.Translation + reach);
        }

        return min.X <= max.X ? new Bounds(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Adds the weighted blend shapes into the morph buffers; false (and nothing copied) when none is weighted.</summary>
    private bool Morph(ReadOnlySpan<float> blendShapeWeights)
    {
        var src = Source;
        var n = src.VertexCount;
        var shapes = src.BlendShapes;
        var copied = false;
        for (var s = 0; s < shapes.Count && s < blendShapeWeights.Length; s++)
        {
            var w = blendShapeWeights[s] * 0.01f;
            if (w == 0f)
            {
                continue;
            }

            if (!copied)
            {
                if (_morphPositions.Length < n)
                {
                    _morphPositions = new Vector3[n];
                    _morphNormals = new Vector3[n];
                }

                src.Positions.CopyTo(_morphPositions, 0);
                src.Normals.CopyTo(_morphNormals, 0);
                copied = true;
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

        return copied;
    }

    private static float[] ShapeReach(Mesh source)
    {
        var reach = new float[source.BlendShapes.Count];
        for (var s = 0; s < reach.Length; s++)
        {
            foreach (var d in source.BlendShapes[s].DeltaPositions)
            {
                reach[s] = MathF.Max(reach[s], d.Length());
            }
        }

        return reach;
    }

    /// <summary>The reaches of each source mesh, worked out once per version of it and shared by its poses (never written).</summary>
    private sealed class Reaches(int version, float[] bones, float[] shapes)
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Reaches> Known = new();

        public static (float[] Bones, float[] Shapes) Of(Mesh source)
        {
            if (!Known.TryGetValue(source, out var known) || known._version != source.Version
                || known._bones.Length != (source.BindPoses?.Length ?? 0) || known._shapes.Length != source.BlendShapes.Count)
            {
                known = new Reaches(source.Version, BoneReach(source), ShapeReach(source));
                Known.AddOrUpdate(source, known);
            }

            return (known._bones, known._shapes);
        }

        private readonly int _version = version;
        private readonly float[] _bones = bones;
        private readonly float[] _shapes = shapes;
    }

    private static float[] BoneReach(Mesh source)
    {
        var bind = source.BindPoses ?? [];
        var reach = new float[bind.Length];
        Array.Fill(reach, -1f);
        var weights = source.BoneWeights;
        if (weights is null)
        {
            return reach;
        }

        for (var i = 0; i < weights.Length && i < source.VertexCount; i++)
        {
            var p = source.Positions[i];
            ref readonly var w = ref weights[i];
            Reach(reach, bind, w.Bone0, w.Weight0, p);
            Reach(reach, bind, w.Bone1, w.Weight1, p);
            Reach(reach, bind, w.Bone2, w.Weight2, p);
            Reach(reach, bind, w.Bone3, w.Weight3, p);
        }

        return reach;
    }

    private static void Reach(float[] reach, Matrix4x4[] bind, int bone, float weight, Vector3 p)
    {
        if (weight != 0f && (uint)bone < (uint)bind.Length)
        {
            // The vertex in the bone's own space: its distance from the bone's origin, whatever the pose.
            reach[bone] = MathF.Max(reach[bone], Vector3.Transform(p, bind[bone]).Length());
        }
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
