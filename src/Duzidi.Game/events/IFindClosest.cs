using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>Nearest-object search by straight-line distance.</summary>
public static class IFindClosest
{
    /// <summary>The transform of the object nearest to <paramref name="startPos"/>; ties keep the earlier one; none for an empty array.</summary>
    public static void FindObjectByDistance(SceneObject[] _objects, Transform startPos, out Transform? result) =>
        FindObjectByDistance(_objects.AsSpan(), startPos, out result);

    /// <summary>As the array form, over a reused list (no copy).</summary>
    public static void FindObjectByDistance(List<SceneObject> _objects, Transform startPos, out Transform? result) =>
        FindObjectByDistance(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects), startPos, out result);

    private static void FindObjectByDistance(ReadOnlySpan<SceneObject> _objects, Transform startPos, out Transform? result)
    {
        result = null;
        if (_objects.Length == 0)
        {
            return;
        }

        var p = startPos.Position;
        var best = float.PositiveInfinity;
        foreach (var o in _objects)
        {
            var d = System.Numerics.Vector3.Distance(o.Transform.Position, p);
            if (d < best)
            {
                best = d;
                result = o.Transform;
            }
        }
    }
}
