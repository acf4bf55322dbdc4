using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Reads a value of one type without boxing it; false leaves the value to <see cref="SceneBuilder.ReadValue"/>
/// (which then also gives the error). Throws <see cref="FormatException"/> exactly as ReadValue does.
/// </summary>
internal delegate bool SceneValueReader<T>(SceneBuilder builder, JsonElement data, in ContentLocation where, out T value);

/// <summary>Typed readers of the value types scene files set most, each reading as <see cref="ReadValue"/> does.</summary>
internal sealed partial class SceneBuilder
{
    /// <summary>
    /// The typed reader of a type, or null when values of it are read the general way. Chosen in the same order
    /// as <see cref="ReadValue"/> tests types, so each reads what ReadValue would.
    /// </summary>
    internal static SceneValueReader<T>? TypedReader<T>()
    {
        var t = typeof(T);
        Delegate? reader = null;
        if (t == typeof(float))
        {
            reader = (SceneValueReader<float>)ReadFloat;
        }
        else if (t == typeof(double))
        {
            reader = (SceneValueReader<double>)ReadDouble;
        }
        else if (t == typeof(int))
        {
            reader = (SceneValueReader<int>)ReadInt;
        }
        else if (t == typeof(bool))
        {
            reader = (SceneValueReader<bool>)ReadBoolValue;
        }
        else if (t == typeof(string))
        {
            reader = (SceneValueReader<string?>)ReadString;
        }
        else if (t.IsEnum)
        {
            reader = GenericReader(nameof(ReadEnumValue), t);
        }
        else if (ValueConverters.TryGetTyped<T>(out var converter))
        {
            reader = Converted(converter);
        }
        else if (!ValueConverters.TryGet(t, out _) && IsAssetCandidate(t))
        {
            reader = Activator.CreateInstance(typeof(LoadedAssetReader<>).MakeGenericType(t)) is ILoadedAssetReader made ? made.Reader : null;
        }

        return reader as SceneValueReader<T>;
    }

    private static SceneValueReader<T> Converted<T>(Func<JsonElement, T> converter) =>
        (SceneBuilder _, JsonElement data, in ContentLocation _, out T value) =>
        {
            // As in ReadValue, null is null for a class before any converter sees it.
            value = data.ValueKind == JsonValueKind.Null && !typeof(T).IsValueType ? default! : converter(data);
            return true;
        };

    // A class that ReadValue would only look up as an asset (or read as a plain object, which the reader leaves to it).
    private static bool IsAssetCandidate(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(SceneObject) && t != typeof(Transform) && !typeof(Component).IsAssignableFrom(t)
        && t != typeof(SceneEvent) && !t.IsArray && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static Delegate GenericReader(string method, Type t) =>
        typeof(SceneBuilder).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t)
            .CreateDelegate(typeof(SceneValueReader<>).MakeGenericType(t));

    private static bool ReadFloat(SceneBuilder builder, JsonElement e, in ContentLocation where, out float value)
    {
        value = (float)ReadFinite(e);
        return true;
    }

    private static bool ReadDouble(SceneBuilder builder, JsonElement e, in ContentLocation where, out double value)
    {
        value = ReadFinite(e);
        return true;
    }

    private static double ReadFinite(JsonElement e)
    {
        var number = e.ValueKind == JsonValueKind.Number ? JsonNumbers.Read(e) : double.NaN;
        return double.IsFinite(number) ? number : throw Expected("a number", e);
    }

    private static bool ReadInt(SceneBuilder builder, JsonElement e, in ContentLocation where, out int value)
    {
        value = ReadWhole(e);
        return true;
    }

    private static int ReadWhole(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i
        : e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d
        : throw Expected("a whole number", e);

    private static bool ReadBoolValue(SceneBuilder builder, JsonElement e, in ContentLocation where, out bool value)
    {
        value = ReadBool(e, where.Field ?? "value");
        return true;
    }

    private static bool ReadString(SceneBuilder builder, JsonElement e, in ContentLocation where, out string? value)
    {
        value = e.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => SharedStrings.Get(e),
            _ => throw Expected("a string", e),
        };
        return true;
    }

    private static bool ReadEnumValue<T>(SceneBuilder builder, JsonElement e, in ContentLocation where, out T value)
        where T : struct, Enum
    {
        // A name as declared is that member; anything else (numbers, other spellings, errors) is read the general way.
        if (e.ValueKind == JsonValueKind.String)
        {
            var raw = JsonMarshal.GetRawUtf8Value(e);
            if (raw.Length >= 2 && EnumNames<T>.TryGet(raw[1..^1], out value))
            {
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>
    /// An enum's declared names as UTF-8, held for good: the runtime's own table of them lives in a cache that
    /// garbage collection may drop, and rebuilding it cost more than the read.
    /// </summary>
    private static class EnumNames<T>
        where T : struct, Enum
    {
        private static readonly (byte[] Name, T Value)[] Names =
            Enum.GetNames<T>().Select(n => (Encoding.UTF8.GetBytes(n), Enum.Parse<T>(n))).ToArray();

        public static bool TryGet(ReadOnlySpan<byte> name, out T value)
        {
            foreach (var (n, v) in Names)
            {
                if (n.Length == name.Length && name.SequenceEqual(n))
                {
                    value = v;
                    return true;
                }
            }

            value = default;
            return false;
        }
    }

    private interface ILoadedAssetReader
    {
        Delegate Reader { get; }
    }

    // An asset already loaded under its name, or null for null; anything else (a first load, a missing name,
    // a plain object) is left to the general way, which loads it or names the problem. One per member: it keeps
    // the loaded assets of its type from the registry it last read, so a look-up goes straight to them.
    private sealed class LoadedAssetReader<T> : ILoadedAssetReader
        where T : class
    {
        private Bound? _bound;

        public Delegate Reader => (SceneValueReader<T?>)Read;

        private bool Read(SceneBuilder builder, JsonElement e, in ContentLocation where, out T? value)
        {
            var kind = e.ValueKind;
            if (kind == JsonValueKind.Null)
            {
                value = null;
                return true;
            }

            value = null;
            if (kind != JsonValueKind.String)
            {
                return false;
            }

            var registry = builder._content.Assets;
            var bound = _bound;
            if (bound == null || !ReferenceEquals(bound.Registry, registry))
            {
                // Bound once the registry holds assets of the type; their table then stays for good.
                if (registry.TableOf<T>() is not { } loaded)
                {
                    return false;
                }

                _bound = bound = new Bound(registry, loaded);
            }

            var raw = JsonMarshal.GetRawUtf8Value(e);
            var text = raw[1..^1];
            value = text.Contains((byte)'\\') ? null : bound.Loaded.Find(text) as T;
            return value != null;
        }

        private sealed class Bound(AssetRegistry registry, LoadedAssets loaded)
        {
            public readonly AssetRegistry Registry = registry;
            public readonly LoadedAssets Loaded = loaded;
        }
    }
}
