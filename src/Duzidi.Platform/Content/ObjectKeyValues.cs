using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>The keys a scene object may have, in the order their names are listed in messages.</summary>
internal enum ObjectKey
{
    Id,
    Name,
    Tag,
    Layer,
    Active,
    Static,
    Position,
    Rotation,
    Scale,
    Components,
    Children,
    Template,
}

/// <summary>
/// The values of one scene object's keys, gathered in a single pass over its properties; a key that is absent
/// reads as an undefined element. Lives on the stack.
/// </summary>
internal struct ObjectKeyValues
{
    public static readonly string[] Names =
        ["id", "name", "tag", "layer", "active", "static", "position", "rotation", "scale", "components", "children", "template"];

    private static readonly byte[][] NamesUtf8 = Names.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();

    private Values _values;

    // One bit for each key present, so an absent key costs no look at its element.
    private int _present;

    public readonly JsonElement this[ObjectKey key] => _values[(int)key];

    /// <summary>The key's value, when the object has the key.</summary>
    public readonly bool TryGet(ObjectKey key, out JsonElement value)
    {
        if ((_present & (1 << (int)key)) == 0)
        {
            value = default;
            return false;
        }

        value = _values[(int)key];
        return true;
    }

    /// <summary>Keeps the property's value under its key; false for a key objects do not have.</summary>
    public bool Take(JsonProperty property)
    {
        var key = KeyOf(property);
        if (key < 0)
        {
            return false;
        }

        _values[key] = property.Value;
        _present |= 1 << key;
        return true;
    }

    /// <summary>The index of the property's key in <see cref="Names"/>, or -1.</summary>
    public static int KeyOf(JsonProperty property)
    {
        // Compared only with the keys of the name's length, each a constant the compiler unrolls.
        var raw = JsonMarshal.GetRawUtf8PropertyName(property);
        var key = raw.Length switch
        {
            2 when raw.SequenceEqual("id"u8) => ObjectKey.Id,
            3 when raw.SequenceEqual("tag"u8) => ObjectKey.Tag,
            4 when raw.SequenceEqual("name"u8) => ObjectKey.Name,
            5 when raw.SequenceEqual("layer"u8) => ObjectKey.Layer,
            5 when raw.SequenceEqual("scale"u8) => ObjectKey.Scale,
            6 when raw.SequenceEqual("active"u8) => ObjectKey.Active,
            6 when raw.SequenceEqual("static"u8) => ObjectKey.Static,
            8 when raw.SequenceEqual("position"u8) => ObjectKey.Position,
            8 when raw.SequenceEqual("rotation"u8) => ObjectKey.Rotation,
            8 when raw.SequenceEqual("children"u8) => ObjectKey.Children,
            8 when raw.SequenceEqual("template"u8) => ObjectKey.Template,
            10 when raw.SequenceEqual("components"u8) => ObjectKey.Components,
            _ => (ObjectKey)(-1),
        };
        if (key >= 0)
        {
            return (int)key;
        }

        // A name written with escapes is compared as it reads.
        return raw.Contains((byte)'\\') ? KeyOfEscaped(property) : -1;
    }

    private static int KeyOfEscaped(JsonProperty property)
    {
        for (var i = 0; i < NamesUtf8.Length; i++)
        {
            if (property.NameEquals(NamesUtf8[i]))
            {
                return i;
            }
        }

        return -1;
    }

    [InlineArray(12)]
    private struct Values
    {
        private JsonElement _first;
    }
}
