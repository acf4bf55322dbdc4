using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's descendants, which are its bones, found by path (or by
/// unique name). The scene's <see cref="AnimationSystem"/> advances it after every per-frame step: pose, clip events
/// (calling the named operation on this object's components), root motion, then the IK pass. Disabled, the pose freezes
/// and nothing advances. The bones are bound on the first advance after the controller is set.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly List<Transform> _bones = new();
    private readonly List<Component> _components = new();
    private readonly List<IRootMotionReceiver> _receivers = new();
    private readonly List<IAnimatorIK> _ikListeners = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unreceivedWarned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorRuntime? _runtime;
    private FloatBinding?[] _floats = Array.Empty<FloatBinding?>();
    private HumanoidIk? _ik;
    private bool _bound;

    /// <summary>Setting a different controller rebinds on the next advance, starting from its default states.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (!ReferenceEquals(_controller, value))
            {
                _controller = value;
                _bound = false;
                _runtime = null;
            }
        }
    }

    /// <summary>Move this object by the clips' root motion when no <see cref="IRootMotionReceiver"/> takes it.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The playback, or null before the first bind (or without a controller).</summary>
    public AnimatorRuntime? Runtime
    {
        get
        {
            EnsureBound();
            return _runtime;
        }
    }

    /// <summary>World travel of the last advance.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>World turn of the last advance (new rotation = DeltaRotation * old).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>World velocity of the root motion over the last advance.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Moves this object by the last advance's root motion, as the animator does by itself without a receiver.</summary>
    public void ApplyBuiltinRootMotion()
    {
        var t = Transform;
        t.SetPositionAndRotation(t.Position + DeltaPosition, Quaternion.Normalize(DeltaRotation * t.Rotation));
    }

    /// <summary>The bone transform filling a humanoid role, or null.</summary>
    public Transform? GetBoneTransform(HumanBone role)
    {
        EnsureBound();
        var bone = _runtime?.Skeleton.BoneOf(role) ?? -1;
        return bone >= 0 ? _bones[bone] : null;
    }

    /// <summary>Back to every layer's default state and the parameters' defaults.</summary>
    public void Rebind()
    {
        _bound = false;
        _runtime = null;
        EnsureBound();
    }

    protected override void OnEnable() => Scene.TryGetSystem<AnimationSystem>()?.Add(this);

    protected override void OnDisable() => Scene.TryGetSystem<AnimationSystem>()?.Remove(this);

    private void EnsureBound()
    {
        if (_bound || _controller is null)
        {
            return;
        }

        _bound = true;
        GetComponent<GeneratedRig>()?.Build();
        var skeleton = HierarchySkeleton.Build(Transform, _bones);
        _runtime = new AnimatorRuntime(_controller, skeleton);
        _ik = skeleton.BoneOf(HumanBone.Head) >= 0 || skeleton.BoneOf(HumanBone.LeftHand) >= 0 || skeleton.BoneOf(HumanBone.RightHand) >= 0
            ? new HumanoidIk(skeleton)
            : null;

        _floats = new FloatBinding?[_runtime.FloatProperties.Count];
        for (var i = 0; i < _floats.Length; i++)
        {
            var property = _runtime.FloatProperties[i];
            _floats[i] = FloatBinding.Create(Transform, property);
            if (_floats[i] is { } binding)
            {
                _runtime.FloatDefaults[i] = binding.Get();
            }
            else
            {
                Log.Warning($"Animator on '{SceneObject.Path}': controller '{_controller.Name}' animates {property.Kind} '{property.Property}' at '{property.Path}', which is not there.");
            }
        }

        _ikBones.Clear();
        foreach (var role in IkRoles)
        {
            var bone = skeleton.BoneOf(role);
            if (bone >= 0)
            {
                _ikBones.Add(bone);
            }
        }

        foreach (var clip in _controller.Clips())
        {
            foreach (var track in clip.Transforms)
            {
                if (skeleton.Find(track.Path) < 0 && _warned.Add(track.Path))
                {
                    Log.Warning($"Animator on '{SceneObject.Path}': clip '{clip.Name}' keys '{track.Path}', which is not below it.");
                }
            }

            ResolveEvents(clip);
        }
    }

    /// <summary>Looks up every event's receivers now, so the first time an event fires it finds them cached.</summary>
    private void ResolveEvents(AnimationClip clip)
    {
        var obj = SceneObject;
        foreach (var e in clip.Events)
        {
            for (var c = 0; c < obj.ComponentCount; c++)
            {
                EventDispatch.Resolve(obj.GetComponentAt(c).GetType(), e);
            }
        }
    }
}
