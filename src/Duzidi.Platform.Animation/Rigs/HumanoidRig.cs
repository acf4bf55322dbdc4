/*
 * Generates a humanoid from a few body measures: first a skeleton, then a skinned mesh laid over
 * its rest pose. Build turns the proportions into bone offsets, computes the rest pose once and
 * reads joint positions from it to place the body parts, so surface and bones agree. The bone
 * indices returned while the skeleton grows serve again as skin weights. The head's vertex range
 * is kept for two later steps, the jaw weights and the mouth shape from MouthDeltas.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>A generated humanoid: its skeleton (bones named by <see cref="HumanBone"/> roles) and its skinned mesh.</summary>
public sealed class HumanoidRig
{
    /// <summary>Name of the blend shape that opens the mouth (0..100).</summary>
    public const string MouthOpen = "MouthOpen";

    /// <summary>
    /// Private so that Build alone pairs a skeleton with its mesh; the mesh holds one bind pose per
    /// bone present at that time.
    /// </summary>
    private HumanoidRig(Skeleton skeleton, Mesh mesh, HumanoidProportions proportions)
    {
        Skeleton = skeleton;
        Mesh = mesh;
        Proportions = proportions;
    }

    public Skeleton Skeleton { get; }

    /// <summary>In the rig root's space: feet on y = 0, facing +z.</summary>
    public Mesh Mesh { get; }

    public HumanoidProportions Proportions { get; }

    public static HumanoidRig Build(HumanoidProportions p, string name = "Humanoid")
    {
        var h = p.Height;
        var legUpper = 0.245f * h * p.LegLength;
        var legLower = 0.235f * h * p.LegLength;
        var ankle = 0.04f * h;
        var hipsHeight = ankle + legLower + legUpper + (0.02f * h);
        // Spine, chest and neck offsets add up to 0.32 of this unit, filling what legs, head and
        // neck leave of the height. With the defaults, 1.75 - 0.945 - 0.2275 - 0.0875 = 0.49, so
        // torso is about 1.53. Longer legs or a bigger head therefore shorten the torso, and the
        // remainder must stay positive.
        var torso = (h - hipsHeight - (0.13f * h * p.HeadSize) - (0.05f * h)) / 0.32f;
        var armUpper = 0.17f * h * p.ArmLength;
        var armLower = 0.16f * h * p.ArmLength;
        var shoulder = 0.105f * h * p.ShoulderWidth;
        // The square root softens the effect: shoulders 1.15 times as wide give hips about 1.07
        // times as wide.
        var hipWidth = 0.055f * h * MathF.Sqrt(p.ShoulderWidth);
        // Half the lean in radians, applied at both spine and chest: a hunch of 12 bends each by
        // 6° toward +z.
        var hunch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, p.Hunch * 0.5f * 0.017453292f);
        // Cancels both halves, so the neck and upper arms, children of the chest, start upright
        // and their own children's offsets hang straight in root space.
        var unHunch = Quaternion.Inverse(Quaternion.Concatenate(hunch, hunch));

        var s = new Skeleton();
        var hips = s.Add(nameof(HumanBone.Hips), -1, new Vector3(0f, hipsHeight, 0f));
        var spine = s.Add(nameof(HumanBone.Spine), hips, new Vector3(0f, 0.06f * torso, 0f), hunch);
        var chest = s.Add(nameof(HumanBone.Chest), spine, new Vector3(0f, 0.12f * torso, 0f), hunch);
        var neck = s.Add(nameof(HumanBone.Neck), chest, new Vector3(0f, 0.14f * torso, 0f), unHunch);
        var head = s.Add(nameof(HumanBone.Head), neck, new Vector3(0f, 0.05f * h, 0f));
        var jaw = s.Add(nameof(HumanBone.Jaw), head, new Vector3(0f, 0.015f * h * p.HeadSize, 0.025f * h * p.HeadSize));
        var arms = new int[2, 3];
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -1f : 1f;
            // Prefix plus suffix must spell a HumanBone name, or the bone fills no role.
            var prefix = side == 0 ? "Left" : "Right";
            arms[side, 0] = s.Add(prefix + "UpperArm", chest, new Vector3(x * shoulder, 0.12f * torso, 0f), unHunch);
            // Elbows sit a little behind the arm's line so the two-bone IK knows which way they bend.
            arms[side, 1] = s.Add(prefix + "LowerArm", arms[side, 0], new Vector3(x * 0.01f * h, -armUpper, -0.012f * h));
            arms[side, 2] = s.Add(prefix + "Hand", arms[side, 1], new Vector3(0f, -armLower, 0.012f * h));
        }

        var legs = new int[2, 3];
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -1f : 1f;
            var prefix = side == 0 ? "Left" : "Right";
            legs[side, 0] = s.Add(prefix + "UpperLeg", hips, new Vector3(x * hipWidth, -0.02f * h, 0f));
            // The knee sits slightly forward and the foot offset takes it back, so the ankle ends
            // below the hip joint at 0.04 of the height.
            legs[side, 1] = s.Add(prefix + "LowerLeg", legs[side, 0], new Vector3(0f, -legUpper, 0.01f * h));
            legs[side, 2] = s.Add(prefix + "Foot", legs[side, 1], new Vector3(0f, -legLower, -0.01f * h));
        }

        var rest = s.CreateRestPose();
        // At reads the model positions, which stay zero until this call fills them.
        rest.ComputeModel(s);
        Vector3 At(int bone) => rest.ModelPositions[bone];

        var g = p.Thickness;
        var m = new SkinnedMeshBuilder();
        var cloth = p.ClothColor;
        var skin = p.SkinColor;
        // Four points and radii make three segments, each skinned to one bone, so the bones array
        // is one shorter than the others.
        m.AddChain(
            new[] { At(hips) - new Vector3(0f, 0.05f * h, 0f), At(spine), At(chest), At(neck) - new Vector3(0f, 0.01f * h, 0f) },
            new[] { 0.08f * h * g, 0.078f * h * g, 0.092f * h * g, 0.06f * h * g },
            new[] { hips, spine, chest },
            new Vector2(1.3f, 0.78f),
            cloth,
            sides: 12,
            ringsPerSegment: 3,
            capLength: 0.6f);
        m.AddPart(At(neck), At(head), 0.03f * h * g, 0.028f * h * g, neck, chest, head, 0.01f * h, null, skin, sides: 6, rings: 4);

        // Head: a smooth egg above the head bone; its lower front is the jaw and carries the mouth morph.
        var headSize = 0.13f * h * p.HeadSize;
        var headStart = m.VertexCount;
        m.AddPart(At(head), At(head) + new Vector3(0f, headSize, 0.005f * h), 0.05f * h * p.HeadSize, 0.045f * h * p.HeadSize, head, neck, -1, 0.015f * h, new Vector2(0.9f, 1f), skin, sides: 10, rings: 8);
        // Taken before the eyes are added, so neither the jaw weights nor the mouth shape touches
        // them.
        var headEnd = m.VertexCount;
        var eyeColor = new Vector4(0.03f, 0.02f, 0.02f, 1f);
        for (var side = -1f; side <= 1f; side += 2f)
        {
            var eye = At(head) + (new Vector3(side * 0.018f, 0.075f, 0.043f) * h * p.HeadSize);
            m.AddPart(eye - new Vector3(0f, 0.004f * h, 0f), eye + new Vector3(0f, 0.004f * h, 0f), 0.008f * h * p.HeadSize, 0.008f * h * p.HeadSize, head, -1, -1, 0.002f * h, new Vector2(1.2f, 0.7f), eyeColor, sides: 6, rings: 4);
        }

        var jawPoint = At(jaw);
        // The weight rises from 0 at 0.01h above the jaw bone to 1 at 0.01h below it, so it is 0.5
        // level with the bone. Vertices behind the head bone get 0 and keep their skinning.
        float JawWeight(Vector3 v) => v.Y < jawPoint.Y + (0.01f * h) && v.Z > At(head).Z ? MathF.Min(1f, (jawPoint.Y + (0.01f * h) - v.Y) / (0.02f * h)) : 0f;
        m.Reweight(headStart, headEnd, jaw, JawWeight);

        for (var side = 0; side < 2; side++)
        {
            m.AddChain(
                new[] { At(arms[side, 0]) + new Vector3(0f, 0.01f * h, 0f), At(arms[side, 1]), At(arms[side, 2]) },
                new[] { 0.036f * h * g, 0.029f * h * g, 0.022f * h * g },
                new[] { arms[side, 0], arms[side, 1] },
                null,
                cloth,
                sides: 8,
                ringsPerSegment: 3);
            // Hands grow with the square root of arm length, so arms of 1.3 get hands only about
            // 1.14 times as long.
            m.AddPart(At(arms[side, 2]), At(arms[side, 2]) - new Vector3(0f, 0.09f * h * MathF.Sqrt(p.ArmLength), 0f), 0.022f * h, 0.016f * h, arms[side, 2], arms[side, 1], -1, 0.005f * h, new Vector2(0.55f, 1.1f), skin, sides: 6, rings: 5);

            m.AddChain(
                new[] { At(legs[side, 0]) + new Vector3(0f, 0.02f * h, 0f), At(legs[side, 1]), At(legs[side, 2]) },
                new[] { 0.056f * h * g, 0.04f * h * g, 0.028f * h * g },
                new[] { legs[side, 0], legs[side, 1] },
                null,
                cloth,
                sides: 8,
                ringsPerSegment: 3);
            // The foot lies along z, from behind the ankle to further in front of it; its heel end
            // blends toward the lower leg.
            var foot = At(legs[side, 2]);
            m.AddPart(new Vector3(foot.X, 0.02f * h, foot.Z - (0.03f * h)), new Vector3(foot.X, 0.02f * h, foot.Z + (0.1f * h)), 0.03f * h, 0.028f * h, legs[side, 2], legs[side, 1], -1, 0.01f * h, new Vector2(1f, 0.6f), cloth, sides: 6, rings: 5);
        }

        // Bind poses come from the same rest pose that placed the vertices. Build keeps vertex
        // order, so the head range still holds for the blend shape.
        var mesh = m.Build(name, SkinnedMeshBuilder.BindPosesOf(s));
        mesh.BlendShapes.Add(new BlendShape(MouthOpen, MouthDeltas(mesh, headStart, headEnd, jawPoint, h * p.HeadSize)));
        return new HumanoidRig(s, mesh, p);
    }

    /// <summary>The mouth opens by dropping the jaw region and pulling the lips apart.</summary>
    private static Vector3[] MouthDeltas(Mesh mesh, int start, int end, Vector3 jaw, float scale)
    {
        // One delta per mesh vertex; those outside the head range or the mouth region stay zero.
        var deltas = new Vector3[mesh.VertexCount];
        for (var i = start; i < end; i++)
        {
            var v = mesh.Positions[i];
            var below = jaw.Y + (0.012f * scale) - v.Y;
            if (below > 0f && v.Z > jaw.Z - (0.04f * scale))
            {
                // The movement fades in below the mouth line to avoid a hard edge: level with the
                // jaw bone, below is 0.012 of scale, so fall is 0.48 and the vertex drops 0.0144
                // of scale.
                var fall = MathF.Min(1f, below / (0.025f * scale));
                deltas[i] = new Vector3(0f, -0.03f * scale * fall, -0.006f * scale * fall);
            }
        }

        return deltas;
    }
}
