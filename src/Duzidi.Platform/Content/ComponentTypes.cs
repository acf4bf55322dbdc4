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
        var utf8 = Encoding.UTF8.GetBytes(type.Name);
        _byUtf8.Set(utf8, new Named(type) { Utf8Name = utf8 });
    }

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public bool TryGet(ReadOnlySpan<char> name, out Type type) => _byChars.TryGetValue(name, out type!);

    /// <summary>The type an unescaped UTF-8 name names, or null.</summary>
    internal Named? TryGetUtf8(ReadOnlySpan<byte> name) => _byUtf8.Get(name);

    /// <summary>A registered type, with what adding one to an object needs once it has been found.</summary>
    internal sealed class Named(Type type)
    {
        public Type Type { get; } = type;

        /// <summary>The name as registered, in UTF-8 (empty for a type found through an escaped name).</summary>
        public byte[] Utf8Name { get; init; } = [];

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
        return raw.Contains((byte)'\\') ? TryGetDecoded(raw, property, out member) : TryGet(raw, property, out member);
    }

    /// <summary>As <see cref="TryGet(JsonProperty, out Member)"/> with the property's raw name already at hand (and known unescaped).</summary>
    internal bool TryGet(ReadOnlySpan<byte> raw, JsonProperty property, out Member member)
    {
        if (_utf8.Length <= 24)
        {
            foreach (var (name, m) in _utf8)
            {
                if (name.Length == raw.Length && raw.SequenceEqual(name))
                {
                    member = m;
                    return true;
                }
            }

            member = null!;
            return false;
        }

        return TryGetDecoded(raw, property, out member);
    }

    private bool TryGetDecoded(ReadOnlySpan<byte> raw, JsonProperty property, out Member member)
    {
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
        // Stands for "set through reflection" once a member is found to have no typed form.
        private static readonly TypedMember ReflectionOnly = new NoTypedMember();

        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        // Making the typed form costs more than a few reflected sets, so it is made for members set a few
        // times while a scene file builds (every member the level sets, over its first loads); copies made in
        // play never make one, so play allocates nothing for it.
        private const int TypedAfterSets = 16;

        private TypedMember? _typed;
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
        /// Sets the member, failing as reflection does: a throwing setter's exception inside a
        /// <see cref="TargetInvocationException"/>, a value of the wrong type refused by reflection itself.
        /// </summary>
        public void Set(object target, object? value)
        {
            if (Typed() is not { } typed || !typed.TryAssign(target, value))
            {
                SetReflected(target, value);
            }
        }

        /// <summary>Reads the member's value from scene data and sets it; errors as <see cref="SceneBuilder.ReadValue"/> and <see cref="Set"/>.</summary>
        internal void Read(SceneBuilder builder, object target, JsonElement data, in ContentLocation where)
        {
            if (Typed() is { } typed)
            {
                typed.ReadInto(builder, target, data, where);
            }
            else
            {
                SetReflected(target, builder.ReadValue(data, Type, where));
            }
        }

        internal void SetReflected(object target, object? value)
        {
            if (_field != null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _property!.SetValue(target, value);
            }
        }

        private TypedMember? Typed()
        {
            var typed = _typed;
            if (typed == null && _fileBuilds > 0 && ++_reflectedSets >= TypedAfterSets)
            {
                typed = _typed = TypedMember.Make(this, _field, _property) ?? ReflectionOnly;
            }

            return ReferenceEquals(typed, ReflectionOnly) ? null : typed;
        }

        private sealed class NoTypedMember : TypedMember
        {
            public override void ReadInto(SceneBuilder builder, object target, JsonElement data, in ContentLocation where) =>
                throw new InvalidOperationException("a member without a typed form is set through reflection");

            public override bool TryAssign(object target, object? value) => false;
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
