using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// One animator's playback of a controller over a skeleton: parameters, per-layer states and transitions, events,
/// root motion and the resulting <see cref="Pose"/>. <see cref="Advance"/> allocates nothing.
/// </summary>
public sealed partial class AnimatorRuntime
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly float[] _parameters;
    private readonly LayerRuntime[] _layers;
    private readonly List<FiredEvent> _fired = new(16);
    private readonly List<FloatProperty> _floatProperties = new();
    private readonly bool[] _boneBound;

    public AnimatorRuntime(AnimatorController controller, Skeleton skeleton)
    {
        Controller = controller;
        Skeleton = skeleton;
        Pose = skeleton.CreateRestPose();
        _boneBound = new bool[skeleton.Count];

        _parameters = new float[controller.Parameters.Count];
        for (var i = 0; i < _parameters.Length; i++)
        {
            var p = controller.Parameters[i];
            _parameterIndex.TryAdd(p.Name, i);
            _parameters[i] = p.DefaultValue;
        }

        var bindings = new Dictionary<AnimationClip, ClipBinding>();
        _layers = new LayerRuntime[controller.Layers.Count];
        for (var l = 0; l < _layers.Length; l++)
        {
            var layer = controller.Layers[l];
            var states = new StateRuntime[layer.States.Count];
            for (var s = 0; s < states.Length; s++)
            {
                var def = layer.States[s];
                ClipBinding[] clips;
                var blendParameter = -1;
                if (def.Blend is not null)
                {
                    clips = new ClipBinding[def.Blend.Children.Count];
                    for (var c = 0; c < clips.Length; c++)
                    {
                        clips[c] = Bind(def.Blend.Children[c].Clip, bindings);
                    }

                    blendParameter = controller.IndexOfParameter(def.Blend.Parameter);
                }
                else
                {
                    clips = def.Clip is null ? Array.Empty<ClipBinding>() : new[] { Bind(def.Clip, bindings) };
                }

                states[s] = new StateRuntime(def, clips, blendParameter);
            }

            _layers[l] = new LayerRuntime(layer, states, ParameterIndex);
        }

        FloatValues = new float[_floatProperties.Count];
        FloatDefaults = new float[_floatProperties.Count];
        FloatAnimated = new bool[_floatProperties.Count];
        for (var i = 0; i < FloatDefaults.Length; i++)
        {
            FloatDefaults[i] = _floatProperties[i].Kind == FloatPropertyKind.Active ? 1f : 0f;
        }

        FloatDefaults.CopyTo(FloatValues, 0);
        _scratch = new Accumulator(skeleton.Count, _floatProperties.Count);
        _layerScratch = new Accumulator(skeleton.Count, _floatProperties.Count);
        Evaluate();
    }

    public AnimatorController Controller { get; }

    public Skeleton Skeleton { get; }

    /// <summary>The animated local pose; model-space arrays are filled by the IK pass or <see cref="Pose.ComputeModel"/>.</summary>
    public Pose Pose { get; }

    /// <summary>Off: nothing advances, no event fires, the pose stays as it was.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>The float targets keyed by the controller's clips; their values are in <see cref="FloatValues"/>.</summary>
    public IReadOnlyList<FloatProperty> FloatProperties => _floatProperties;

    public float[] FloatValues { get; }

    /// <summary>Values blended toward where a playing clip does not key a property; the host fills them from the targets.</summary>
    public float[] FloatDefaults { get; }

    /// <summary>Whether some playing clip keyed each property in the last evaluation; hosts write only those, so an unkeyed property is left to the game.</summary>
    public bool[] FloatAnimated { get; }

    /// <summary>Events of the last <see cref="Advance"/>, in firing order.</summary>
    public IReadOnlyList<FiredEvent> FiredEvents => _fired;

    /// <summary>Root travel of the last advance, in the rig root's space at the start of the frame.</summary>
    public Vector3 RootDeltaPosition { get; private set; }

    /// <summary>Root yaw change of the last advance.</summary>
    public Quaternion RootDeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>True for bones that some clip of the controller keys; only these are written back by hosts.</summary>
    public bool IsBoneAnimated(int bone) => _boneBound[bone];

    private ClipBinding Bind(AnimationClip clip, Dictionary<AnimationClip, ClipBinding> cache)
    {
        if (cache.TryGetValue(clip, out var existing))
        {
            return existing;
        }

        var bones = new int[clip.Transforms.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i] = Skeleton.Find(clip.Transforms[i].Path);
            if (bones[i] >= 0)
            {
                _boneBound[bones[i]] = true;
            }
        }

        var floats = new int[clip.Floats.Count];
        for (var i = 0; i < floats.Length; i++)
        {
            var f = clip.Floats[i];
            var key = new FloatProperty(f.Path, f.Kind, f.Property);
            var index = _floatProperties.IndexOf(key);
            if (index < 0)
            {
                index = _floatProperties.Count;
                _floatProperties.Add(key);
            }

            floats[i] = index;
        }

        var root = clip.RootTrack is null ? -1 : Skeleton.Find(clip.RootTrack.Path);
        var binding = new ClipBinding(clip, bones, floats, root);
        cache.Add(clip, binding);
        return binding;
    }
}
