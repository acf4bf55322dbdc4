using System.Numerics;
using Duzidi.Platform.Graphics;
using static Duzidi.Platform.Animation.Tests.Fixtures;

namespace Duzidi.Platform.Animation.Tests;

public class LazySkinningTests
{
    [Fact]
    public void UndrawnMesh_IsNotSkinned_WhileDrawnOrRead_ItMatchesAnEagerSkin_OncePerPose()
    {
        using var f = new SceneFixture();
        var idle = Controller(new[] { new ControllerState("Idle", HoldClip("Idle", 0f)) });
        var (obj, animator) = f.Character(RigCatalog.Stalker, idle, new Vector3(1f, 0f, 2f), yawDegrees: 40f);
        f.Frames(1);
        var body = obj.GetComponent<GeneratedRig>()!.Body!;
        var drawn = body.GetComponent<MeshRenderer>()!.Mesh!;
        var version = drawn.Version;
        var arm = animator.GetBoneTransform(HumanBone.RightUpperArm)!;
        var mouth = body.SharedMesh!.BlendShapeIndex(HumanoidRig.MouthOpen);

        for (var i = 1; i <= 5; i++)
        {
            arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * i);
            body.SetBlendShapeWeight(mouth, 20f * i);
            obj.Transform.Position += new Vector3(0.1f, 0f, 0f);
            f.Frames(1);
        }

        Assert.Equal(version, drawn.Version);

        drawn.EnsureCurrent(); // what the window does before it uploads a mesh
        drawn.EnsureCurrent();
        Assert.Equal(version + 1, drawn.Version);
        AssertMatchesEagerSkin(body, drawn);

        arm.LocalRotation = Quaternion.Identity;
        body.SetBlendShapeWeight(mouth, 0f);
        f.Frames(1);
        Assert.Equal(version + 1, drawn.Version);
        Assert.Same(drawn, body.SkinnedMesh);
        Assert.Equal(version + 2, drawn.Version);
        AssertMatchesEagerSkin(body, drawn);
    }

    /// <summary>Same vertices as skinning the current bones and weights from scratch, inside the culling box.</summary>
    private static void AssertMatchesEagerSkin(SkinnedMeshRenderer body, Mesh drawn)
    {
        var toLocal = body.Transform.WorldToLocalMatrix;
        var matrices = body.Bones.Select(b => b.LocalToWorldMatrix * toLocal).ToArray();
        var weights = Enumerable.Range(0, body.BlendShapeCount).Select(body.GetBlendShapeWeight).ToArray();
        var eager = new SkinnedMeshPose(body.SharedMesh!);
        eager.Apply(matrices, weights);
        var box = ((IMeshDeformer)body).Bounds;
        var moved = 0;
        for (var i = 0; i < drawn.VertexCount; i++)
        {
            var p = eager.Output.Positions[i];
            Assert.True(Vector3.Distance(p, drawn.Positions[i]) < 1e-5f, $"vertex {i}: {drawn.Positions[i]} vs {p}");
            Assert.True(Vector3.Distance(eager.Output.Normals[i], drawn.Normals[i]) < 1e-5f, $"normal {i}");
            Assert.True(p == Vector3.Clamp(p, box.Min, box.Max), $"vertex {i} at {p} outside {box}");
            moved += Vector3.Distance(p, body.SharedMesh!.Positions[i]) > 1e-3f ? 1 : 0;
        }

        Assert.True(moved > 0 || weights.All(w => w == 0f));
    }
}
