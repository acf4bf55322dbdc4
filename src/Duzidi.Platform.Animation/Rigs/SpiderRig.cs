/*
 * Builds a spider's skeleton and a skinned mesh that fits it in one static call, all lengths
 * scaled by size. Build adds the bones first, parents before children because Add takes the
 * parent's index, then computes the rest pose in model space and places each mesh part between
 * those joint positions. The mesh therefore follows any change to a bone offset. Bind poses are
 * taken from the same skeleton at the end, once every bone exists.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// A generated spider: a "Thorax" bone with "Abdomen" and "Head", and eight legs "Leg{L|R}{1..4}{A|B|C}" (hip, knee,
/// ankle; 1 is the front pair), with its skinned mesh. Feet rest on y = 0, the head faces +z.
/// </summary>
public sealed class SpiderRig
{
    private SpiderRig(Skeleton skeleton, Mesh mesh)
    {
        Skeleton = skeleton;
        Mesh = mesh;
    }

    public Skeleton Skeleton { get; }

    public Mesh Mesh { get; }

    /// <summary>Bone name of one leg segment: side 'L' or 'R', leg 1..4, segment 'A'..'C'.</summary>
    public static string LegBone(char side, int leg, char segment) => $"Leg{side}{leg}{segment}";

    public static SpiderRig Build(float size = 1f, string name = "Spider")
    {
        var k = size;
        var s = new Skeleton();
        var body = s.Add("Thorax", -1, new Vector3(0f, 0.45f * k, 0f));
        var abdomen = s.Add("Abdomen", body, new Vector3(0f, 0.05f * k, -0.3f * k));
        var head = s.Add("Head", body, new Vector3(0f, 0.02f * k, 0.25f * k));
        var legs = new List<(int A, int B, int C, Vector3 Out)>();
        var angles = new[] { 50f, 20f, -10f, -40f };
        foreach (var side in new[] { 'L', 'R' })
        {
            var x = side == 'L' ? -1f : 1f;
            for (var leg = 1; leg <= 4; leg++)
            {
                // Degrees to radians. The angle is measured from the sideways axis towards +z, so
                // left leg 1 at 50 degrees points to about (-0.64, 0, 0.77) and left leg 4 at -40
                // degrees to about (-0.77, 0, -0.64).
                var a = angles[leg - 1] * 0.017453292f;
                var outward = new Vector3(x * MathF.Cos(a), 0f, MathF.Sin(a));
                var hip = s.Add(LegBone(side, leg, 'A'), body, (outward * 0.16f * k) + new Vector3(0f, 0f, 0.04f * k));
                // Offsets are relative to the parent bone. At size 1 the heights run hip 0.45,
                // knee 0.45 + 0.22 = 0.67, ankle 0.67 - 0.37 = 0.30, which gives the raised knee.
                var knee = s.Add(LegBone(side, leg, 'B'), hip, (outward * 0.28f * k) + new Vector3(0f, 0.22f * k, 0f));
                var ankle = s.Add(LegBone(side, leg, 'C'), knee, (outward * 0.3f * k) + new Vector3(0f, -0.37f * k, 0f));
                legs.Add((hip, knee, ankle, outward));
            }
        }

        var rest = s.CreateRestPose();
        // ModelPositions is read through At below, so it has to be computed before any part is
        // placed.
        rest.ComputeModel(s);
        Vector3 At(int bone) => rest.ModelPositions[bone];

        var dark = new Vector4(0.12f, 0.1f, 0.09f, 1f);
        var hair = new Vector4(0.2f, 0.16f, 0.12f, 1f);
        var m = new SkinnedMeshBuilder();
        m.AddPart(At(body) + new Vector3(0f, 0f, -0.12f * k), At(body) + new Vector3(0f, 0f, 0.14f * k), 0.15f * k, 0.14f * k, body, -1, -1, 0.04f * k, new Vector2(1.1f, 0.75f), dark, sides: 10);
        m.AddPart(At(abdomen) + new Vector3(0f, 0f, 0.12f * k), At(abdomen) + new Vector3(0f, 0.04f * k, -0.22f * k), 0.22f * k, 0.18f * k, abdomen, body, -1, 0.06f * k, new Vector2(1f, 0.85f), hair, sides: 10, rings: 8);
        m.AddPart(At(head) - new Vector3(0f, 0f, 0.05f * k), At(head) + new Vector3(0f, -0.01f * k, 0.08f * k), 0.09f * k, 0.07f * k, head, body, -1, 0.02f * k, new Vector2(1.1f, 0.8f), dark);
        foreach (var (a, b, c, outward) in legs)
        {
            // Subtracting the ankle's own height leaves the tip at y = 0.01 * size, whatever the
            // leg offsets above are.
            var tip = At(c) + (outward * 0.12f * k) - new Vector3(0f, At(c).Y - (0.01f * k), 0f);
            m.AddPart(At(a), At(b), 0.035f * k, 0.03f * k, a, body, b, 0.02f * k, null, dark, sides: 6, rings: 5);
            m.AddPart(At(b), At(c), 0.03f * k, 0.022f * k, b, a, c, 0.015f * k, null, hair, sides: 6, rings: 5);
            m.AddPart(At(c), tip, 0.022f * k, 0.008f * k, c, b, -1, 0.01f * k, null, dark, sides: 6, rings: 5);
        }

        return new SpiderRig(s, m.Build(name, SkinnedMeshBuilder.BindPosesOf(s)));
    }
}
