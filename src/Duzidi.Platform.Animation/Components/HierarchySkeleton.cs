/*
 * Walks the transform tree under a root depth first and adds one skeleton bone and one list entry
 * per transform, in step, so both come out in the same order.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation;

/// <summary>Builds a skeleton from an animator's descendants (parents first); subtrees under another animator are left out.</summary>
internal static class HierarchySkeleton
{
    public static Skeleton Build(Transform root, List<Transform> bones)
    {
        bones.Clear();
        var skeleton = new Skeleton();
        // The root itself is no bone; its children start the skeleton with parent -1.
        for (var i = 0; i < root.ChildCount; i++)
        {
            Add(root.GetChild(i), -1, skeleton, bones);
        }

        return skeleton;
    }

    private static void Add(Transform t, int parent, Skeleton skeleton, List<Transform> bones)
    {
        // Tested before the add, so a nested animator's own object is left out along with its
        // subtree.
        if (t.SceneObject.GetComponent<Animator>() is not null)
        {
            return;
        }

        var index = skeleton.Add(t.SceneObject.Name, parent, t.LocalPosition, t.LocalRotation, t.LocalScale);
        bones.Add(t);
        for (var i = 0; i < t.ChildCount; i++)
        {
            Add(t.GetChild(i), index, skeleton, bones);
        }
    }
}
