using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Dresses its object as a generated character of <see cref="Kind"/> (see <see cref="RigCatalog"/>) when it wakes:
/// bone objects below it in the rig's rest pose, and a "Body" child with a mesh renderer and a skinned mesh renderer
/// (or both on this object itself with <see cref="BodyOnSelf"/>, for components that need its visibility reports).
/// An <see cref="Animator"/> on the same object then animates the bones; it builds the rig first if it binds earlier.
/// </summary>
public sealed class GeneratedRig : Component
{
    public const string BodyName = "Body";

    public string Kind { get; set; } = RigCatalog.Player;

    /// <summary>Base colour of the body's material (vertex colours tint it).</summary>
    public System.Numerics.Vector4 Color { get; set; } = System.Numerics.Vector4.One;

    /// <summary>Put the renderers on this object instead of a "Body" child.</summary>
    public bool BodyOnSelf { get; set; }

    public SkinnedMeshRenderer? Body { get; private set; }

    protected override void Awake() => Build();

    /// <summary>
    /// Creates the bones and the body once; later calls do nothing. A copy of a dressed object already carries them:
    /// they are taken over instead of made again.
    /// </summary>
    public void Build()
    {
        if (Body is not null)
        {
            return;
        }

        var (skeleton, mesh) = RigCatalog.Get(Kind);
        var bones = FindBones(skeleton) ?? RigSpawner.CreateBones(Scene, Transform, skeleton);
        var existing = BodyOnSelf ? SceneObject : Transform.Find(BodyName)?.SceneObject;
        var body = existing ?? Scene.CreateObject(BodyName, Transform);
        body.Layer = SceneObject.Layer;
        var renderer = body.GetComponent<MeshRenderer>() ?? body.AddComponent<MeshRenderer>();
        if (renderer.Material is null)
        {
            renderer.Material = new Material(Kind) { Color = Color };
        }

        var skinned = body.GetComponent<SkinnedMeshRenderer>() ?? body.AddComponent<SkinnedMeshRenderer>();
        if (!ReferenceEquals(skinned.SharedMesh, mesh))
        {
            skinned.SharedMesh = mesh;
        }

        skinned.Bones = bones;
        Body = skinned;
        skinned.Refresh();
    }

    /// <summary>The rig's bones when every one of them is already below this object, else null.</summary>
    private Transform[]? FindBones(Skeleton skeleton)
    {
        var bones = new Transform[skeleton.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var t = Transform.Find(skeleton.Path(i));
            if (t is null)
            {
                return null;
            }

            bones[i] = t;
        }

        return bones;
    }
}

/// <summary>Creates scene objects for a skeleton's bones under a parent.</summary>
public static class RigSpawner
{
    /// <summary>One object per bone, in the skeleton's order, placed at the rest pose; returns their transforms.</summary>
    public static Transform[] CreateBones(Scene scene, Transform root, Skeleton skeleton)
    {
        var bones = new Transform[skeleton.Count];
        for (var i = 0; i < skeleton.Count; i++)
        {
            var parent = skeleton.Parent(i) < 0 ? root : bones[skeleton.Parent(i)];
            var t = scene.CreateObject(skeleton.Name(i), parent).Transform;
            t.LocalPosition = skeleton.RestPosition(i);
            t.LocalRotation = skeleton.RestRotation(i);
            t.LocalScale = skeleton.RestScale(i);
            bones[i] = t;
        }

        return bones;
    }
}
