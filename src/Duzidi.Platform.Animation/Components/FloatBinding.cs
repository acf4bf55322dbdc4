/*
 * Connects one animated float of a clip to the thing in the scene that it drives. Create finds the
 * target object from the property's path and picks a binding by kind; custom names go on to
 * CreateCustom, which tries relative offsets, material colours, component members and finally
 * self-describing components, in that order. The animator makes one binding per float property,
 * reads Get once while binding to learn the default, and warns when Create returns null. Bindings
 * hold on to their target, so a changed hierarchy is seen only after a rebind.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Where an animated float goes: a blend shape of a skinned mesh, an object's activation, a material colour channel
/// ("_BaseColor.a" on the object's mesh renderer), a component member ("Type.Member" or "Type.Member.x"), or a
/// component that implements <see cref="IAnimatedProperties"/>. Built once at bind time.
/// </summary>
internal abstract class FloatBinding
{
    /// <summary>
    /// The animator stores this value as the property's default at bind time, so it has to describe
    /// the target before any clip has written to it.
    /// </summary>
    public abstract float Get();

    public abstract void Set(float value);

    /// <summary>Null when the target does not exist; the caller logs that once.</summary>
    public static FloatBinding? Create(Transform root, FloatProperty property)
    {
        // An empty path means the animator's own object; otherwise FindDeep is tried only after
        // the plain path lookup fails.
        var target = property.Path.Length == 0 ? root : root.Find(property.Path) ?? root.FindDeep(property.Path);
        if (property.Kind == FloatPropertyKind.BlendShape)
        {
            // A body that is not where the clip expects it (renderers on the rig itself) is found below the animator.
            var smr = target?.SceneObject.GetComponent<SkinnedMeshRenderer>() ?? root.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
            // A missing renderer, a missing mesh and an unknown shape all end as -1 and give no
            // binding. This kind is handled before the null check on target because the renderer
            // may have been found below the root although the path led nowhere.
            var index = smr?.SharedMesh?.BlendShapeIndex(property.Property) ?? -1;
            return smr is null || index < 0 ? null : new BlendShapeBinding(smr, index);
        }

        if (target is null)
        {
            return null;
        }

        if (property.Kind == FloatPropertyKind.Active)
        {
            // Activation of the animator's own object is refused and reported by the caller like a
            // missing target.
            return target == root ? null : new ActiveBinding(target.SceneObject);
        }

        return CreateCustom(target.SceneObject, property.Property);
    }

    private static FloatBinding? CreateCustom(SceneObject target, string property)
    {
        // These fixed names win over everything below, so a component cannot offer a property
        // called "scale" or "offset.x" of its own.
        if (OffsetBinding.TryCreate(target.Transform, property) is { } offset)
        {
            return offset;
        }

        // A leading underscore settles the matter: without a mesh renderer the result is null, and
        // members and receivers are not tried. "_BaseColor.a" splits into colour "_BaseColor" and
        // channel 3, while a name without a dot is used whole with channel 0.
        if (property.StartsWith('_'))
        {
            var dot = property.LastIndexOf('.');
            var renderer = target.GetComponent<MeshRenderer>();
            return renderer is null ? null : new MaterialBinding(renderer, dot < 0 ? property : property[..dot], Channel(dot < 0 ? "x" : property[(dot + 1)..]));
        }

        var parts = property.Split('.');
        if (parts.Length >= 2)
        {
            // The first component whose type matches decides, even if its member turns out to be
            // unusable and the result is null. "Graphic.color.a" looks for member "color" with
            // channel 3; with only two parts the channel is -1, which suits float and bool members
            // but not vectors.
            for (var i = 0; i < target.ComponentCount; i++)
            {
                var c = target.GetComponentAt(i);
                if (IsNamed(c.GetType(), parts[0]))
                {
                    return MemberBinding.Create(c, parts[1], parts.Length > 2 ? Channel(parts[2]) : -1);
                }
            }
        }

        // A component qualifies only if it recognises the name now, at bind time; the first one
        // that does takes the property.
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (target.GetComponentAt(i) is IAnimatedProperties p && p.TryGetAnimatedFloat(property, out _))
            {
                return new ReceiverBinding(p, property);
            }
        }

        return null;
    }

    /// <summary>The type or one of its bases carries this name, so "Graphic.color.a" reaches an image.</summary>
    private static bool IsNamed(Type type, string name)
    {
        // Compares the short type name without its namespace and stops before Component itself, so
        // the shared base class cannot match everything.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Position and colour letters are interchangeable, and case matters. Any other name gives -1,
    /// which callers must filter out before using Component or With.
    /// </summary>
    private static int Channel(string name) => name switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    private sealed class BlendShapeBinding(SkinnedMeshRenderer renderer, int index) : FloatBinding
    {
        public override float Get() => renderer.GetBlendShapeWeight(index);

        public override void Set(float value) => renderer.SetBlendShapeWeight(index, value);
    }

    private sealed class ActiveBinding(SceneObject target) : FloatBinding
    {
        public override float Get() => target.ActiveSelf ? 1f : 0f;

        public override void Set(float value)
        {
            // Curves are continuous but activation is not, so the value is cut at one half: 0.5 is
            // still off, 0.51 is on. SetActive is called only when the state really changes.
            var active = value > 0.5f;
            if (target.ActiveSelf != active)
            {
                target.SetActive(active);
            }
        }
    }

    private sealed class MaterialBinding(MeshRenderer renderer, string color, int channel) : FloatBinding
    {
        public override float Get()
        {
            // The material is fetched on each access, so one assigned to the renderer after
            // binding is used from then on.
            var m = renderer.Material;
            return m is null || channel < 0 ? 0f : Component(m.GetColor(color), channel);
        }

        public override void Set(float value)
        {
            var m = renderer.Material;
            if (m is not null && channel >= 0)
            {
                // Reads the whole colour and replaces one channel, which lets separate curves for
                // r, g, b and a write in turn without undoing each other.
                m.SetColor(color, With(m.GetColor(color), channel, value));
            }
        }
    }

    private sealed class ReceiverBinding(IAnimatedProperties receiver, string property) : FloatBinding
    {
        public override float Get() => receiver.TryGetAnimatedFloat(property, out var v) ? v : 0f;

        public override void Set(float value) => receiver.SetAnimatedFloat(property, value);
    }

    /// <summary>A float, bool or vector member (field or property) of a component, read and written through compiled delegates.</summary>
    private sealed class MemberBinding : FloatBinding
    {
        private readonly Func<float> _get;
        private readonly Action<float> _set;

        private MemberBinding(Func<float> get, Action<float> set)
        {
            _get = get;
            _set = set;
        }

        public override float Get() => _get();

        public override void Set(float value) => _set(value);

        public static MemberBinding? Create(Component c, string member, int channel)
        {
            // Non-public members can be animated too. A property must be both readable and
            // writable, otherwise a field of the same name is tried, and readonly fields are
            // refused.
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var type = c.GetType();
            Type memberType;
            var p = type.GetProperty(member, Flags);
            if (p is { CanRead: true, CanWrite: true })
            {
                memberType = p.PropertyType;
            }
            else if (type.GetField(member, Flags) is { IsInitOnly: false } f)
            {
                memberType = f.FieldType;
            }
            else
            {
                return null;
            }

            // The member's type must match exactly: an int or an enum falls through to null. Float
            // and bool members ignore the channel.
            if (memberType == typeof(float))
            {
                return new MemberBinding(Getter<float>(c, member), Setter<float>(c, member));
            }

            if (memberType == typeof(bool))
            {
                var g = Getter<bool>(c, member);
                var s = Setter<bool>(c, member);
                return new MemberBinding(() => g() ? 1f : 0f, v => s(v > 0.5f));
            }

            // A vector needs a channel it really has: "z" on a Vector2 or "a" on a Vector3 gives
            // no binding, and neither does a name without a channel.
            if (memberType == typeof(Vector4) && channel >= 0)
            {
                var g = Getter<Vector4>(c, member);
                var s = Setter<Vector4>(c, member);
                // The setter reads the member afresh, so channels changed by other code since the
                // last write are kept.
                return new MemberBinding(() => Component(g(), channel), v => s(With(g(), channel, v)));
            }

            if (memberType == typeof(Vector2) && channel is >= 0 and < 2)
            {
                var g = Getter<Vector2>(c, member);
                var s = Setter<Vector2>(c, member);
                return new MemberBinding(() => channel == 0 ? g().X : g().Y, v => s(channel == 0 ? g() with { X = v } : g() with { Y = v }));
            }

            if (memberType == typeof(Vector3) && channel is >= 0 and < 3)
            {
                var g = Getter<Vector3>(c, member);
                var s = Setter<Vector3>(c, member);
                // Widened to a Vector4 with w = 0 to share the channel helpers; the channel limit
                // of 2 means the added w is neither read nor written.
                return new MemberBinding(() => Component(new Vector4(g(), 0f), channel), v =>
                {
                    var w = With(new Vector4(g(), 0f), channel, v);
                    s(new Vector3(w.X, w.Y, w.Z));
                });
            }

            return null;
        }

        /// <summary>
        /// The component is baked into the compiled expression as a constant, so each call avoids
        /// reflection and boxing, but the delegate works for this one instance only and keeps it
        /// referenced.
        /// </summary>
        private static Func<T> Getter<T>(Component c, string member) =>
            Expression.Lambda<Func<T>>(Expression.PropertyOrField(Expression.Constant(c), member)).Compile();

        private static Action<T> Setter<T>(Component c, string member)
        {
            var value = Expression.Parameter(typeof(T), "value");
            return Expression.Lambda<Action<T>>(Expression.Assign(Expression.PropertyOrField(Expression.Constant(c), member), value), value).Compile();
        }
    }

    private static float Component(Vector4 v, int channel) => channel switch
    {
        0 => v.X,
        1 => v.Y,
        2 => v.Z,
        _ => v.W,
    };

    /// <summary>
    /// The vector is passed by value, so the change exists only in the returned copy and the caller
    /// must write it back.
    /// </summary>
    private static Vector4 With(Vector4 v, int channel, float value)
    {
        switch (channel)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            case 2:
                v.Z = value;
                break;
            default:
                v.W = value;
                break;
        }

        return v;
    }

    /// <summary>
    /// "offset.x|y|z" (local units), "turn.x|y|z" (degrees about the local axis) and "scale" (uniform factor) move
    /// an object relative to wherever the game has put it: each write applies only the change since the last one.
    /// </summary>
    private sealed class OffsetBinding : FloatBinding
    {
        private readonly Transform _target;
        /// <summary>
        /// 0 moves, 1 turns and 2 scales; the axis has no effect for scaling.
        /// </summary>
        private readonly int _kind;
        private readonly int _axis;
        /// <summary>
        /// The value the target already reflects. It starts at the rest value, 0 for moving and
        /// turning and 1 for scaling, where the binding has contributed nothing yet.
        /// </summary>
        private float _last;

        private OffsetBinding(Transform target, int kind, int axis, float rest)
        {
            _target = target;
            _kind = kind;
            _axis = axis;
            _last = rest;
        }

        public static OffsetBinding? TryCreate(Transform target, string property) => property switch
        {
            "offset.x" => new(target, 0, 0, 0f),
            "offset.y" => new(target, 0, 1, 0f),
            "offset.z" => new(target, 0, 2, 0f),
            "turn.x" => new(target, 1, 0, 0f),
            "turn.y" => new(target, 1, 1, 0f),
            "turn.z" => new(target, 1, 2, 0f),
            "scale" => new(target, 2, 0, 1f),
            _ => null,
        };

        /// <summary>
        /// Returns the neutral value rather than the transform's real state, matching the starting
        /// _last, so writing the default before any clip has played changes nothing.
        /// </summary>
        public override float Get() => _kind == 2 ? 1f : 0f;

        public override void Set(float value)
        {
            // Going from 0.2 to 0.5 moves the object by 0.3, and a later 0 takes back the full
            // 0.5. Movement by other code between the writes stays in place.
            var delta = value - _last;
            if (delta == 0f)
            {
                return;
            }

            var axis = _axis == 0 ? Vector3.UnitX : _axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            switch (_kind)
            {
                case 0:
                    _target.LocalPosition += axis * delta;
                    break;
                case 1:
                    // The factor is pi / 180, so a change of 90 degrees becomes about 1.5708
                    // radians. Multiplying on the right turns about the object's own axis, and
                    // normalizing keeps rounding errors from building up over many small steps.
                    _target.LocalRotation = Quaternion.Normalize(_target.LocalRotation * Quaternion.CreateFromAxisAngle(axis, delta * 0.017453292f));
                    break;
                default:
                    if (MathF.Abs(_last) < 1e-6f)
                    {
                        return;
                    }

                    // Scaling is relative by ratio instead of difference: from 1 to 2 doubles the
                    // current scale, and from 2 to 3 multiplies it by 1.5, three times the start
                    // in all.
                    _target.LocalScale *= value / _last;
                    break;
            }

            _last = value;
        }
    }
}
