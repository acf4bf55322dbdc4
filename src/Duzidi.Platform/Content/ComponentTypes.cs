using System.Linq.Expressions;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>Component types that scene files may name, by their simple type name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type>.AlternateLookup<ReadOnlySpan<char>> _byChars;

    // The same names as UTF-8, so a scene file's type string is found as it is stored.
    private readonly Utf8Table<Named> _byUtf8 = new(256);

    public ComponentTypes() => _byChars = _byName.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Adds every public concrete component type of the assembly; two types of one name are refused.</summary>
    public void AddAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || t.IsGenericType || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
            {
                continue;
            }

            Add(t);
        }
    }

    public void Add(Type type)
    {
        if (_byName.TryGetValue(type.Name, out var existing) && existing != type)
        {
            throw new InvalidOperationException($"Two component types are named '{type.Name}': {existing.FullName} and {type.FullName}.");
        }

        _byName[type.Name] = type;
        _byUtf8.Set(Encoding.UTF8.GetBytes(type.Name), new Named(type));
    }

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public bool TryGet(ReadOnlySpan<char> name, out Type type) => _byChars.TryGetValue(name, out type!);

    /// <summary>The type an unescaped UTF-8 name names, or null.</summary>
    internal Named? TryGetUtf8(ReadOnlySpan<byte> name) => _byUtf8.Get(name);

    /// <summary>A registered type, with what adding one to an object needs once it has been found.</summary>
    internal sealed class Named(Type type)
    {
        public Type Type { get; } = type;

        /// <summary>Made on the first add (the same on every thread, so a race makes it twice at worst).</summary>
        public ComponentTypeInfo Info => field ??= ComponentTypeInfo.OfConcrete(Type);
    }
}

/// <summary>The settable members of a type as scene files see them: public fields and public read-write properties.</summary>
public sealed class MemberMap
{
    private static readonly ConcurrentDictionary<Type, MemberMap> Cache = new();
    private readonly Dictionary<string, Member> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Member>.AlternateLookup<ReadOnlySpan<char>> _byChars;

    // The names as UTF-8 beside their members: a file's property name is compared as it is stored.
    private readonly (byte[] Name, Member Member)[] _utf8;

    private MemberMap(Type type)
    {
        Type = type;
        _byChars = _members.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var include = (f.IsPublic && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute))) || f.GetCustomAttribute<SceneFieldAttribute>() != null;
                if (include && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !_members.ContainsKey(f.Name))
                {
                    _members[f.Name] = new Member(f.Name, f.FieldType, f, null);
                }
            }

            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length == 0 && p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetCustomAttribute<SceneIgnoreAttribute>() == null && !_members.ContainsKey(p.Name))
                {
                    _members[p.Name] = new Member(p.Name, p.PropertyType, null, p);
                }
            }
        }

        _utf8 = _members.Values.Select(m => (Encoding.UTF8.GetBytes(m.Name), m)).ToArray();
    }

    public Type Type { get; }

    public IEnumerable<Member> Members => _members.Values;

    /// <summary>The map of a type, built once and shared (a race may build it twice; either copy serves).</summary>
    public static MemberMap Of(Type type) => Cache.TryGetValue(type, out var map) ? map : Cache.GetOrAdd(type, static t => new MemberMap(t));

    public bool TryGet(string name, out Member member) => _members.TryGetValue(name, out member!);

    // Scene files being built on this thread; setters are compiled only inside such a build.
    [ThreadStatic]
    private static int _fileBuilds;

    internal static void BeginFileBuild() => _fileBuilds++;

    internal static void EndFileBuild() => _fileBuilds--;

    /// <summary>The member a scene file's property names, looked up without making a string of the name.</summary>
    public bool TryGet(JsonProperty property, out Member member)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(property);
        if (_utf8.Length <= 24 && !raw.Contains((byte)'\\'))
        {
            foreach (var (name, m) in _utf8)
            {
                if (raw.SequenceEqual(name))
                {
                    member = m;
                    return true;
                }
            }

            member = null!;
            return false;
        }

        Span<char> chars = stackalloc char[Utf8Names.MaxChars];
        if (Utf8Names.TryDecode(raw, chars, out var written))
        {
            return _byChars.TryGetValue(chars[..written], out member!);
        }

        return _members.TryGetValue(property.Name, out member!);
    }

    /// <summary>One settable member.</summary>
    public sealed class Member
    {
        // Stands for "set through reflection" once a member is found not to compile.
        private static readonly Action<object, object?> ReflectionOnly = static (_, _) => { };

        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;
        private const int CompileAfterSets = 256;

        private Action<object, object?>? _setter;
        private int _reflectedSets;

        internal Member(string name, Type type, FieldInfo? field, PropertyInfo? property)
        {
            Name = name;
            Type = type;
            _field = field;
            _property = property;
        }

        public string Name { get; }

        public Type Type { get; }

        public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

        /// <summary>
        /// Sets the member: on a class, once it has been set often, through an assignment compiled for it, failing as reflection does (a
        /// throwing setter's exception inside a <see cref="TargetInvocationException"/>, a value of the wrong type
        /// refused by reflection itself); on a struct (a boxed copy) through reflection.
        /// </summary>
        public void Set(object target, object? value)
        {
            // Compiling costs more than a few hundred reflected sets, so only members set often while a scene file
            // builds are compiled (the level's renderers and colliders during its first load); copies made in play
            // never compile, so play allocates nothing for it.
            var set = _setter;
            if (set == null && _fileBuilds > 0 && ++_reflectedSets >= CompileAfterSets)
            {
                set = _setter = CompileSetter();
            }

            if (set != null && !ReferenceEquals(set, ReflectionOnly))
            {
                try
                {
                    set(target, value);
                    return;
                }
                catch (Exception ex) when (ex is InvalidCastException || (ex is NullReferenceException && value is null))
                {
                    // Reflection below gives the same outcome as before: its own error for the wrong type, a default for null.
                }
                catch (Exception ex) when (_property != null)
                {
                    throw new TargetInvocationException(ex);
                }
            }

            if (_field != null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _property!.SetValue(target, value);
            }
        }

        private Action<object, object?> CompileSetter()
        {
            var owner = _field?.DeclaringType ?? _property!.DeclaringType;
            if (owner == null || owner.IsValueType || (_field != null && _field.IsInitOnly) || (_property != null && _property.SetMethod == null))
            {
                return ReflectionOnly;
            }

            try
            {
                // Reflection runs the owner's static initialiser before it sets a member; so does this, so the
                // statics are made while the scene loads, not when play first reaches them.
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
                var target = Expression.Parameter(typeof(object), "target");
                var value = Expression.Parameter(typeof(object), "value");
                var typed = Expression.Convert(target, owner);
                Expression body = _field != null
                    ? Expression.Assign(Expression.Field(typed, _field), Expression.Convert(value, _field.FieldType))
                    : Expression.Call(typed, _property!.SetMethod!, Expression.Convert(value, _property.PropertyType));
                return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                return ReflectionOnly;
            }
        }
    }
}

/// <summary>Lets scene files set a non-public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Hides a public read-write property from scene files.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SceneIgnoreAttribute : Attribute
{
}
