using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Bones in parent-first order with their rest (bind) local pose, named by path below the rig's root object.
/// Bones whose name equals a <see cref="HumanBone"/> role fill that role.
/// </summary>
public sealed class Skeleton
{
    private readonly List<string> _names = new();
    private readonly List<string> _paths = new();
    private readonly List<int> _parents = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<Quaternion> _rotations = new();
    private readonly List<Vector3> _scales = new();
    private readonly int[] _roles = Enumerable.Repeat(-1, Enum.GetValues<HumanBone>().Length).ToArray();

    public int Count => _names.Count;

    public string Name(int bone) => _names[bone];

    /// <summary>Path below the root object, e.g. "Hips/Spine/Chest".</summary>
    public string Path(int bone) => _paths[bone];

    /// <summary>-1 for a bone directly below the root object.</summary>
    public int Parent(int bone) => _parents[bone];

    public Vector3 RestPosition(int bone) => _positions[bone];

    public Quaternion RestRotation(int bone) => _rotations[bone];

    public Vector3 RestScale(int bone) => _scales[bone];

    /// <summary>Adds a bone under <paramref name="parent"/> (-1: under the root) and returns its index.</summary>
    public int Add(string name, int parent, Vector3 localPosition, Quaternion? localRotation = null, Vector3? localScale = null)
    {
        if (parent >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(parent), "A parent must be added before its children.");
        }

        var index = Count;
        _names.Add(name);
        _paths.Add(parent < 0 ? name : _paths[parent] + "/" + name);
        _parents.Add(parent);
        _positions.Add(localPosition);
        _rotations.Add(localRotation ?? Quaternion.Identity);
        _scales.Add(localScale ?? Vector3.One);
        // Only the role's own name counts (Enum.TryParse would also take "3").
        if (name.Length > 0 && char.IsAsciiLetter(name[0]) && Enum.TryParse<HumanBone>(name, out var role) && _roles[(int)role] < 0)
        {
            _roles[(int)role] = index;
        }

        return index;
    }

    /// <summary>The bone filling a role, or -1.</summary>
    public int BoneOf(HumanBone role) => _roles[(int)role];

    /// <summary>Index of a bone by exact path; a path without '/' also matches a bone by name. -1 if none.</summary>
    public int Find(string path)
    {
        var exact = _paths.IndexOf(path);
        if (exact >= 0 || path.Contains('/', StringComparison.Ordinal))
        {
            return exact;
        }

        return _names.IndexOf(path);
    }

    /// <summary>A pose holding the rest pose.</summary>
    public Pose CreateRestPose()
    {
        var pose = new Pose(Count);
        ResetToRest(pose);
        return pose;
    }

    public void ResetToRest(Pose pose)
    {
        for (var i = 0; i < Count; i++)
        {
            pose.LocalPositions[i] = _positions[i];
            pose.LocalRotations[i] = _rotations[i];
            pose.LocalScales[i] = _scales[i];
        }
    }
}
