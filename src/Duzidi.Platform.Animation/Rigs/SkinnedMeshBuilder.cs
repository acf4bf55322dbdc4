using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Builds smooth low-poly skinned meshes from tapered ellipsoid parts, one bone (and a blend toward its neighbours)
/// per part. Triangles are wound clockwise seen from outside; normals are smoothed within each part.
/// </summary>
public sealed class SkinnedMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Vector4> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<BoneWeight4> _weights = new();

    public int VertexCount => _positions.Count;

    public Vector3 Position(int vertex) => _positions[vertex];

    /// <summary>
    /// Adds a closed tapered ellipsoid from <paramref name="a"/> to <paramref name="b"/> (extended by
    /// <paramref name="overlap"/> at both ends), skinned to <paramref name="bone"/> with its ends blended half-way
    /// toward <paramref name="startBone"/> and <paramref name="endBone"/> (-1: none). Returns the first vertex index.
    /// </summary>
    public int AddPart(Vector3 a, Vector3 b, float radiusA, float radiusB, int bone, int startBone = -1, int endBone = -1,
        float overlap = 0f, Vector2? crossScale = null, Vector4? color = null, int sides = 8, int rings = 7)
    {
        var first = _positions.Count;
        var axis = b - a;
        var length = axis.Length();
        var dir = length > 1e-6f ? axis / length : Vector3.UnitY;
        var side = MathF.Abs(Vector3.Dot(dir, Vector3.UnitZ)) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, dir));
        var v = Vector3.Cross(dir, u);
        var scale = crossScale ?? Vector2.One;
        var center = (a + b) * 0.5f;
        var half = (length * 0.5f) + overlap;
        var tint = color ?? new Vector4(0.5f, 0.5f, 0.5f, 1f);

        // Rings from one pole to the other; the poles are single vertices.
        for (var r = 0; r <= rings; r++)
        {
            var phi = (-MathF.PI / 2f) + (MathF.PI * r / rings);
            var along = half * MathF.Sin(phi);
            var t = Math.Clamp((along + (length * 0.5f)) / MathF.Max(length, 1e-6f), 0f, 1f);
            var radius = (radiusA + ((radiusB - radiusA) * t)) * MathF.Cos(phi);
            var count = r == 0 || r == rings ? 1 : sides;
            for (var s = 0; s < count; s++)
            {
                var theta = MathF.Tau * s / sides;
                var p = center + (dir * along) + (u * (MathF.Cos(theta) * radius * scale.X)) + (v * (MathF.Sin(theta) * radius * scale.Y));
                _positions.Add(p);
                _normals.Add(Vector3.Zero);
                _uvs.Add(new Vector2((float)s / sides, (float)r / rings));
                _colors.Add(tint);
                _weights.Add(Weights(t, bone, startBone, endBone));
            }
        }

        // Away from the axis, at the height of a triangle's middle.
        Vector3 Radial(int i0, int i1)
        {
            var mid = (_positions[i0] + _positions[i1]) * 0.5f;
            return mid - (center + (dir * Vector3.Dot(mid - center, dir)));
        }

        // Index of ring r, side s.
        int At(int r, int s) => r == 0 ? first : r == rings ? first + 1 + ((rings - 1) * sides) : first + 1 + ((r - 1) * sides) + (s % sides);

        for (var s = 0; s < sides; s++)
        {
            Triangle(At(0, 0), At(1, s), At(1, s + 1), -dir);
            Triangle(At(rings, 0), At(rings - 1, s + 1), At(rings - 1, s), dir);
        }

        for (var r = 1; r < rings - 1; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                Triangle(At(r, s), At(r + 1, s), At(r + 1, s + 1), Radial(At(r, s), At(r + 1, s + 1)));
                Triangle(At(r, s), At(r + 1, s + 1), At(r, s + 1), Radial(At(r, s), At(r + 1, s + 1)));
            }
        }

        return first;
    }

    /// <summary>
    /// Adds one smooth closed tube through <paramref name="points"/> (joint positions) with a radius per point, rounded
    /// caps at both ends. Segment i is skinned to <paramref name="bones"/>[i] and blends half-way into its neighbours at
    /// the joints, so the surface bends without gaps. Returns the first vertex index.
    /// </summary>
    public int AddChain(Vector3[] points, float[] radii, int[] bones, Vector2? crossScale = null,
        Vector4? color = null, int sides = 10, int ringsPerSegment = 3, float capLength = 0.5f)
    {
        var first = _positions.Count;
        var segments = points.Length - 1;
        var scale = crossScale ?? Vector2.One;
        var tint = color ?? new Vector4(0.5f, 0.5f, 0.5f, 1f);
        var ringCenters = new List<Vector3>();
        var startDir = Vector3.Normalize(points[1] - points[0]);
        var side0 = MathF.Abs(Vector3.Dot(startDir, Vector3.UnitZ)) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side0, startDir));

        // Rings: a cap ring before the start, the body rings, a cap ring after the end; poles beyond both.
        var rings = new List<(Vector3 Center, Vector3 Dir, float Radius, BoneWeight4 Weight)>();
        BoneWeight4 WeightAt(int segment, float t)
        {
            var w = new BoneWeight4 { Bone0 = bones[segment], Weight0 = 1f };
            if (segment > 0 && t < 0.3f)
            {
                w.Bone1 = bones[segment - 1];
                w.Weight1 = 0.5f * (1f - (t / 0.3f));
            }
            else if (segment < segments - 1 && t > 0.7f)
            {
                w.Bone1 = bones[segment + 1];
                w.Weight1 = 0.5f * ((t - 0.7f) / 0.3f);
            }

            w.Weight0 = 1f - w.Weight1;
            return w;
        }

        for (var seg = 0; seg < segments; seg++)
        {
            var a = points[seg];
            var b = points[seg + 1];
            var count = seg == segments - 1 ? ringsPerSegment + 1 : ringsPerSegment;
            for (var k = 0; k < count; k++)
            {
                var t = (float)k / ringsPerSegment;
                var inDir = seg > 0 ? Vector3.Normalize(points[seg] - points[seg - 1]) : Vector3.Normalize(b - a);
                var outDir = seg < segments - 1 ? Vector3.Normalize(points[seg + 2] - points[seg + 1]) : Vector3.Normalize(b - a);
                var own = Vector3.Normalize(b - a);
                // Joints take the mean direction of the segments they join.
                var dir = t == 0f ? Vector3.Normalize(inDir + own) : t == 1f ? Vector3.Normalize(own + outDir) : own;
                rings.Add((Vector3.Lerp(a, b, t), dir, radii[seg] + ((radii[seg + 1] - radii[seg]) * t), WeightAt(seg, t)));
            }
        }

        var head = rings[0];
        var tail = rings[^1];
        var capStart = capLength * head.Radius;
        var capEnd = capLength * tail.Radius;
        rings.Insert(0, (head.Center - (head.Dir * capStart * 0.7f), head.Dir, head.Radius * 0.7f, head.Weight));
        rings.Add((tail.Center + (tail.Dir * capEnd * 0.7f), tail.Dir, tail.Radius * 0.7f, tail.Weight));

        AddVertex(head.Center - (head.Dir * capStart), head.Weight, tint, new Vector2(0f, 0f));
        foreach (var ring in rings)
        {
            // Carry the cross-section frame along the tube so it does not twist.
            u = Vector3.Normalize(u - (ring.Dir * Vector3.Dot(u, ring.Dir)));
            var v = Vector3.Cross(ring.Dir, u);
            ringCenters.Add(ring.Center);
            for (var sIndex = 0; sIndex < sides; sIndex++)
            {
                var theta = MathF.Tau * sIndex / sides;
                var p = ring.Center + (u * (MathF.Cos(theta) * ring.Radius * scale.X)) + (v * (MathF.Sin(theta) * ring.Radius * scale.Y));
                AddVertex(p, ring.Weight, tint, new Vector2((float)sIndex / sides, (float)ringCenters.Count / (rings.Count + 1)));
            }
        }

        AddVertex(tail.Center + (tail.Dir * capEnd), tail.Weight, tint, new Vector2(0f, 1f));
        var last = _positions.Count - 1;
        int At(int ring, int sIndex) => first + 1 + (ring * sides) + (sIndex % sides);
        for (var sIndex = 0; sIndex < sides; sIndex++)
        {
            Triangle(first, At(0, sIndex), At(0, sIndex + 1), -head.Dir);
            Triangle(last, At(rings.Count - 1, sIndex + 1), At(rings.Count - 1, sIndex), tail.Dir);
        }

        for (var r = 0; r < rings.Count - 1; r++)
        {
            for (var sIndex = 0; sIndex < sides; sIndex++)
            {
                var mid = (ringCenters[r] + ringCenters[r + 1]) * 0.5f;
                var q = (_positions[At(r, sIndex)] + _positions[At(r + 1, sIndex + 1)]) * 0.5f;
                var dir = Vector3.Normalize(rings[r].Dir + rings[r + 1].Dir);
                var outward = (q - mid) - (dir * Vector3.Dot(q - mid, dir));
                Triangle(At(r, sIndex), At(r + 1, sIndex), At(r + 1, sIndex + 1), outward);
                Triangle(At(r, sIndex), At(r + 1, sIndex + 1), At(r, sIndex + 1), outward);
            }
        }

        return first;
    }

    private void AddVertex(Vector3 p, BoneWeight4 weight, Vector4 tint, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(Vector3.Zero);
        _uvs.Add(uv);
        _colors.Add(tint);
        _weights.Add(weight);
    }

    /// <summary>Re-skins every vertex from <paramref name="first"/> on for which <paramref name="select"/> gives a weight above 0, blending it toward <paramref name="bone"/>.</summary>
    public void Reweight(int first, int end, int bone, Func<Vector3, float> select)
    {
        for (var i = first; i < end; i++)
        {
            var w = Math.Clamp(select(_positions[i]), 0f, 1f);
            if (w <= 0f)
            {
                continue;
            }

            var old = _weights[i];
            _weights[i] = Normalize(new BoneWeight4
            {
                Bone0 = bone,
                Weight0 = w,
                Bone1 = old.Bone0,
                Weight1 = old.Weight0 * (1f - w),
                Bone2 = old.Bone1,
                Weight2 = old.Weight1 * (1f - w),
            });
        }
    }

    public Mesh Build(string name, Matrix4x4[] bindPoses)
    {
        var positions = _positions.ToArray();
        var normals = new Vector3[positions.Length];
        for (var i = 0; i < _indices.Count; i += 3)
        {
            var p0 = positions[_indices[i]];
            var n = Vector3.Cross(positions[_indices[i + 1]] - p0, positions[_indices[i + 2]] - p0);
            normals[_indices[i]] += n;
            normals[_indices[i + 1]] += n;
            normals[_indices[i + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        return new Mesh(name, positions, normals, _indices.ToArray(), _uvs.ToArray())
        {
            Colors = _colors.ToArray(),
            BoneWeights = _weights.ToArray(),
            BindPoses = bindPoses,
        };
    }

    /// <summary>Inverse rest-pose model matrices of a skeleton's bones.</summary>
    public static Matrix4x4[] BindPosesOf(Skeleton skeleton)
    {
        var rest = skeleton.CreateRestPose();
        rest.ComputeModel(skeleton);
        var result = new Matrix4x4[skeleton.Count];
        for (var i = 0; i < result.Length; i++)
        {
            Matrix4x4.Invert(rest.ModelMatrices[i], out result[i]);
        }

        return result;
    }

    private void Triangle(int i0, int i1, int i2, Vector3 outward)
    {
        var p0 = _positions[i0];
        var n = Vector3.Cross(_positions[i1] - p0, _positions[i2] - p0);
        // Clockwise seen from outside means the cross product points outward in this left-handed frame.
        if (Vector3.Dot(n, outward) < 0f)
        {
            (i1, i2) = (i2, i1);
        }

        _indices.Add(i0);
        _indices.Add(i1);
        _indices.Add(i2);
    }

    private static BoneWeight4 Weights(float t, int bone, int startBone, int endBone)
    {
        var w = new BoneWeight4 { Bone0 = bone, Weight0 = 1f };
        if (startBone >= 0 && t < 0.25f)
        {
            w.Bone1 = startBone;
            w.Weight1 = 0.5f * (1f - (t / 0.25f));
        }
        else if (endBone >= 0 && t > 0.75f)
        {
            w.Bone1 = endBone;
            w.Weight1 = 0.5f * ((t - 0.75f) / 0.25f);
        }

        w.Weight0 = 1f - w.Weight1;
        return w;
    }

    private static BoneWeight4 Normalize(BoneWeight4 w)
    {
        var sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (sum <= 0f)
        {
            return w;
        }

        w.Weight0 /= sum;
        w.Weight1 /= sum;
        w.Weight2 /= sum;
        w.Weight3 /= sum;
        return w;
    }
}
