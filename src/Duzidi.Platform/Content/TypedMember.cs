using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>
/// A member of a class bound to its own types, made once and shared by every load: reads scene data with the
/// reader of the member's type and assigns it without boxing or reflection. Values it does not cover go the
/// reflected way, so errors stay the same (a refusing setter's exception inside a
/// <see cref="TargetInvocationException"/>, reflection's own error for a value of the wrong type).
/// </summary>
internal abstract class TypedMember
{
    /// <summary>Reads the member's value from scene data and sets it on the target.</summary>
    public abstract void ReadInto(SceneBuilder builder, object target, JsonElement data, in ContentLocation where);

    /// <summary>Sets a value already read; false when the value or the target is not of the member's types.</summary>
    public abstract bool TryAssign(object target, object? value);

    /// <summary>The typed form of a member of a class, or null when it has none (a struct's member, a read-only field).</summary>
    public static TypedMember? Make(MemberMap.Member member, FieldInfo? field, PropertyInfo? property)
    {
        var owner = field?.DeclaringType ?? property?.DeclaringType;
        if (owner == null || owner.IsValueType || owner.ContainsGenericParameters || member.Type.IsByRef || member.Type.IsPointer
            || member.Type.IsByRefLike || (field != null && field.IsInitOnly) || (property != null && property.SetMethod == null))
        {
            return null;
        }

        try
        {
            // Reflection runs the owner's static initialiser before it sets a member; so does this, so the
            // statics are made while the scene loads, not when play first reaches them.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
            var type = typeof(TypedMember<,>).MakeGenericType(owner, member.Type);
            return (TypedMember)Activator.CreateInstance(type, member, field, property)!;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TargetInvocationException)
        {
            return null;
        }
    }
}

/// <summary>The typed member of one owner and value type.</summary>
internal sealed class TypedMember<TOwner, TValue> : TypedMember
    where TOwner : class
{
    private readonly MemberMap.Member _member;
    private readonly Action<TOwner, TValue> _set;
    private readonly bool _isProperty;

    // The reader of the value type as the converters were when it was chosen; chosen again when they change.
    private SceneValueReader<TValue>? _read;
    private int _readersVersion = -1;

    public TypedMember(MemberMap.Member member, FieldInfo? field, PropertyInfo? property)
    {
        _member = member;
        if (property != null)
        {
            _isProperty = true;
            _set = property.SetMethod!.CreateDelegate<Action<TOwner, TValue>>();
        }
        else
        {
            var owner = Expression.Parameter(typeof(TOwner), "owner");
            var value = Expression.Parameter(typeof(TValue), "value");
            var body = Expression.Assign(Expression.Field(owner, field!), value);
            _set = Expression.Lambda<Action<TOwner, TValue>>(body, owner, value).Compile();
        }
    }

    public override void ReadInto(SceneBuilder builder, object target, JsonElement data, in ContentLocation where)
    {
        if (target is TOwner owner)
        {
            var version = ValueConverters.Version;
            if (version != _readersVersion)
            {
                _read = SceneBuilder.TypedReader<TValue>();
                _readersVersion = version;
            }

            if (_read != null && _read(builder, data, where, out var typed))
            {
                Assign(owner, typed);
                return;
            }
        }

        var value = builder.ReadValue(data, typeof(TValue), where);
        if (!TryAssign(target, value))
        {
            _member.SetReflected(target, value);
        }
    }

    public override bool TryAssign(object target, object? value)
    {
        if (target is not TOwner owner)
        {
            return false;
        }

        if (value is TValue typed)
        {
            Assign(owner, typed);
            return true;
        }

        if (value is null && default(TValue) is null)
        {
            Assign(owner, default!);
            return true;
        }

        return false;
    }

    private void Assign(TOwner owner, TValue value)
    {
        if (!_isProperty)
        {
            _set(owner, value);
            return;
        }

        try
        {
            _set(owner, value);
        }
        catch (Exception ex)
        {
            throw new TargetInvocationException(ex);
        }
    }
}
