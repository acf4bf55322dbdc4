using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation.Tests;

public class RigAndSkinningTests
{
    public static TheoryData<string> Rigs => new() { "Stalker", "SecondStalker", "Watcher", "Player", "Spider" };

    private static (Skeleton Skeleton, Mesh Mesh) Build(string rig) => rig switch
    {
        "Spider" => (SpiderRig.Build().Skeleton, SpiderRig.Build().Mesh),
        "Stalker" => Humanoid(HumanoidProportions.Stalker),
        "SecondStalker" => Humanoid(HumanoidProportions.SecondStalker),
        "Watcher" => Humanoid(HumanoidProportions.Watcher),
        _ => Humanoid(HumanoidProportions.Player),
    };

    private static (Skeleton, Mesh) Humanoid(HumanoidProportions p)
    {
        var rig = HumanoidRig.Build(p);
        return (rig.Skeleton, rig.Mesh);
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void GeneratedMesh_IsClosedOutwardSkinnedAndStandsOnTheFloor(string rig)
    {
        var (skeleton, mesh) = Build(rig);

        Assert.Equal(skeleton.Count, mesh.BindPoses!.Length);
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights!.Length);
        foreach (var w in mesh.BoneWeights)
        {
            Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 4);
            Assert.InRange(w.Bone0, 0, skeleton.Count - 1);
        }

        // Clockwise-from-outside winding gives a positive enclosed volume.
        var volume = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        Assert.True(volume > 0f, $"volume {volume}");
        Assert.InRange(mesh.BoundsMin.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void HumanoidRig_FillsEveryRole_AndMatchesItsHeight()
    {
        var rig = HumanoidRig.Build(HumanoidProportions.Stalker);
        foreach (var role in Enum.GetValues<HumanBone>())
        {
            Assert.True(rig.Skeleton.BoneOf(role) >= 0, role.ToString());
        }

        Assert.InRange(rig.Mesh.BoundsMax.Y, 2.2f, 2.4f);
        var player = HumanoidRig.Build(HumanoidProportions.Player);
        var armSpan = rig.Mesh.BoundsMax.X - rig.Mesh.BoundsMin.X;
        Assert.True(player.Mesh.BoundsMax.Y < 1.85f && armSpan < 1.5f);
    }

    [Fact]
    public void Skeleton_FillsRolesOnlyByTheirNames()
    {
        var s = new Skeleton();
        s.Add("4", -1, Vector3.Zero);
        s.Add("head", -1, Vector3.Zero);
        var head = s.Add("Head", -1, Vector3.Zero);
        s.Add("Head", -1, Vector3.Zero);
        Assert.Equal(head, s.BoneOf(HumanBone.Head));
        Assert.Equal(-1, s.BoneOf(HumanBone.Spine));
    }

    [Fact]
    public void SpiderRig_HasEightLegsOfThreeSegments()
    {
        var spider = SpiderRig.Build();
        foreach (var side in "LR")
        {
            for (var leg = 1; leg <= 4; leg++)
            {
                var a = spider.Skeleton.Find(SpiderRig.LegBone(side, leg, 'A'));
                var b = spider.Skeleton.Find(SpiderRig.LegBone(side, leg, 'B'));
                var c = spider.Skeleton.Find(SpiderRig.LegBone(side, leg, 'C'));
                Assert.True(a >= 0 && spider.Skeleton.Parent(b) == a && spider.Skeleton.Parent(c) == b);
            }
        }
    }

    [Fact]
    public void Skinning_AtRest_ReproducesTheMesh_AndFollowsAMovedBone()
    {
        var rig = HumanoidRig.Build(HumanoidProportions.Player);
        var skinning = new SkinnedMeshPose(rig.Mesh);
        var pose = rig.Skeleton.CreateRestPose();
        pose.ComputeModel(rig.Skeleton);
        skinning.Apply(pose.ModelMatrices, ReadOnlySpan<float>.Empty);
        for (var i = 0; i < rig.Mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(rig.Mesh.Positions[i], skinning.Output.Positions[i]) < 1e-4f);
        }

        var version = skinning.Output.Version;
        var hand = rig.Skeleton.BoneOf(HumanBone.RightHand);
        pose.LocalPositions[hand] += new Vector3(0f, 0f, 0.5f);
        pose.ComputeModel(rig.Skeleton);
        skinning.Apply(pose.ModelMatrices, ReadOnlySpan<float>.Empty);

        Assert.True(skinning.Output.Version > version);
        var moved = 0;
        for (var i = 0; i < rig.Mesh.VertexCount; i++)
        {
            var w = rig.Mesh.BoneWeights![i];
            if (w.Bone0 == hand && w.Weight0 == 1f)
            {
                Assert.Equal(0.5f, skinning.Output.Positions[i].Z - rig.Mesh.Positions[i].Z, 4);
                moved++;
            }
            else if (w.Bone0 != hand && w.Bone1 != hand && w.Bone2 != hand)
            {
                Assert.Equal(rig.Mesh.Positions[i], skinning.Output.Positions[i]);
            }
        }

        Assert.True(moved > 0);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(0f, 0f)]
    public void BlendShapeWeight_ScalesTheMorph_FullAt100(float weight, float share)
    {
        var rig = HumanoidRig.Build(HumanoidProportions.Stalker);
        var skinning = new SkinnedMeshPose(rig.Mesh);
        var pose = rig.Skeleton.CreateRestPose();
        pose.ComputeModel(rig.Skeleton);
        var shape = rig.Mesh.BlendShapes[rig.Mesh.BlendShapeIndex(HumanoidRig.MouthOpen)];
        var weights = new float[rig.Mesh.BlendShapes.Count];
        weights[rig.Mesh.BlendShapeIndex(HumanoidRig.MouthOpen)] = weight;

        skinning.Apply(pose.ModelMatrices, weights);

        var opened = 0;
        for (var i = 0; i < rig.Mesh.VertexCount; i++)
        {
            var expected = rig.Mesh.Positions[i] + (shape.DeltaPositions[i] * share);
            Assert.True(Vector3.Distance(expected, skinning.Output.Positions[i]) < 1e-4f);
            opened += shape.DeltaPositions[i] != Vector3.Zero ? 1 : 0;
        }

        Assert.True(opened > 5);
    }
}
