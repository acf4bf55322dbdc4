/*
 * Keeps a tree of poses in which local values are the stored truth and world values are a cache
 * derived from them. Every pose setter ends in Invalidate, which marks this transform and its
 * descendants dirty; reading a world value calls Refresh, which first brings the parent chain up
 * to date. World setters convert into the parent's space and then store a local value. The tree
 * has two sides that must change together, the _parent link and the parent's child list, while
 * top-level objects are listed by their scene instead. SetParent moves a transform between those
 * lists.
 */
using System.Numerics;

namespace Duzidi.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose cached and
/// recomputed lazily. Rotations compose as parent × local (the local rotation applies first).
/// </summary>
public sealed class Transform
{
    // Shared by every transform without children; never changed. A transform's own list is made with its first child.
    private static readonly List<Transform> NoChildren = new(0);

    /// <summary>
    /// Starts on the shared empty list, so anything that adds or reserves must go through ChildList
    /// or SizeChildList; adding here directly could put the child under every childless transform.
    /// </summary>
    private List<Transform> _children = NoChildren;
    private Transform? _parent;
    private Vector3 _localPosition;
    /// <summary>
    /// Kept at unit length by the setter and by SetParent, because Refresh turns it into a matrix
    /// without normalizing it again.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// True from the start, so the first world read computes the pose. The rule behind it: a clean
    /// transform has clean ancestors, because Refresh cleans the parents first. Invalidate relies
    /// on that to stop early.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    /// <summary>Grows whenever the world pose of this transform may have changed.</summary>
    public int WorldVersion { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing removes length errors that repeated multiplication builds up. The value
            // must not be all zeros, which has no unit form and would give NaN components.
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // The angles are not stored but derived from the quaternion, so reading them back can give
        // different numbers for the same orientation.
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }

        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                // Inverts what Refresh does with the parent matrix. With a parent at x = 10 and
                // scale 2, setting world x = 12 stores local x = (12 - 10) / 2 = 1.
                LocalPosition = Vector3.Transform(value, _parent.WorldToLocalMatrix);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set
        {
            if (_parent == null)
            {
                LocalRotation = value;
            }
            else
            {
                // World rotation is parent × local, so the parent's inverse goes on the left. With
                // a parent turned 90 degrees about Y, setting 120 degrees about Y stores 30.
                LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
            }
        }
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>Scale in world space; approximate under rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>
    /// Uses the rotation alone, so the axis keeps unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>The inverse of the world pose, computed on each call (few callers, and most objects never ask).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A zero scale on any axis here or in an ancestor leaves the matrix without an
            // inverse. The identity then stands in, and world points come back unchanged as local
            // ones.
            return Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for this many children, so parenting objects here during play grows nothing.</summary>
    public void ReserveChildren(int count) => ChildList().EnsureCapacity(count);

    /// <summary>Room for exactly this many children, for a builder that knows how many follow.</summary>
    internal void SizeChildList(int count)
    {
        if (ReferenceEquals(_children, NoChildren))
        {
            if (count > 0)
            {
                _children = new List<Transform>(count);
            }
        }
        else if (_children.Capacity < count)
        {
            // Setting Capacity gives the exact size, where EnsureCapacity may round up. The check
            // above means it just grows, since a capacity below the current count would throw.
            _children.Capacity = count;
        }
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.Scene.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Ignores scale as well as position, so the length is kept; TransformVector is the one that
    /// applies scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale (not position).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The order does not matter, as neither setter reads this transform's other value. The
        // second invalidation stops at the dirty flag, though WorldVersion grows by two.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis toward a point; nothing happens when the point is the position itself.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // The limit is on the squared length, so targets closer than about 1e-6 units count as the
        // position itself and give no direction to face.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Angles.LookRotation(dir, up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Angles.Euler(eulerDegrees);
        LocalRotation = worldSpace ? Quaternion.Inverse(Rotation) * q * Rotation * LocalRotation : LocalRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Direct child by name, or a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        // For "Arm/Hand" (length 8) the segments are 0 to 3 and 4 to 8, and start = 9 ends the
        // loop. The comparison is <= so that an empty path or a trailing slash still yields an
        // empty segment, which finds nothing unless a child has an empty name.
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (segment.SequenceEqual(c.SceneObject.Name))
                {
                    // The first match is followed with no way back: of two children named "Arm",
                    // the second is not tried even if "Hand" is under it.
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            start = end + 1;
        }

        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A child is tested before its own descendants, and those before its next sibling. The
            // transform the search starts from is not tested.
            if (c.SceneObject.Name == name)
            {
                return c;
            }

            var found = c.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself. SetParent uses
        // that to refuse both self-parenting and cycles, which would make Root and Refresh run
        // without end.
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves under a new parent (null: the scene's top level), keeping the world pose or the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        }

        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene)
        {
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under an object of another scene.");
        }

        // The world pose has to be read before _parent changes. Reading it also cleans this
        // transform, so the Invalidate at the end does reach the children.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent != null)
        {
            _parent._children.RemoveReference(this);
        }
        else
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }

        _parent = parent;
        if (parent != null)
        {
            parent.ChildList().Add(this);
        }
        else
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                // The fields are written directly so that one Invalidate covers all three. Just
                // the new parent's chain is read here, because this transform's own cache still
                // holds the pose under the old parent.
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }

        Invalidate();
        SceneObject.OnParentChanged();
    }

    internal void DetachChild(Transform child) => _children.RemoveReference(child);

    /// <summary>Places a newly created transform under a parent with an identity local pose.</summary>
    internal void AttachInitial(Transform parent)
    {
        // Neither leaves an earlier list nor checks for cycles, so the transform must not yet have
        // a parent or be listed as a root.
        _parent = parent;
        parent.ChildList().Add(this);
        Invalidate();
    }

    private List<Transform> ChildList() => ReferenceEquals(_children, NoChildren) ? _children = new List<Transform>() : _children;

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is kept as it is.
    /// Otherwise world 6 under parent 2 gives local 3.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Invalidate()
    {
        // Counted even when already dirty, but descendants are not reached then. Three moves with
        // no read between them add three here and one to a clean child, so a version is worth
        // comparing only with one noted after reading the pose.
        WorldVersion++;
        if (_dirty)
        {
            // A dirty transform's descendants are dirty too: refreshing one refreshes its parents first.
            return;
        }

        _dirty = true;
        InvalidateChildren();
    }

    private void InvalidateChildren()
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            // A dirty child is skipped with its whole subtree, which is already dirty.
            if (!c._dirty)
            {
                c._dirty = true;
                c.WorldVersion++;
                c.InvalidateChildren();
            }
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // then the parent matrix. Local x = 1 under a parent at x = 10 with scale 2 lands at 1 × 2
        // + 10 = 12.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Tracked beside the matrix, because a rotation cannot be read back reliably from one
            // that mixes in uneven scale.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
