/*
 * Turns colour text into a Vector4 of red, green, blue and alpha from 0 to 1. TryParse reads hex
 * digits or searches the name table, and both paths end in FromRgba, so they share the packed
 * 0xRRGGBBAA form.
 */
using System.Globalization;
using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>Colour names and hex codes as rich text and scene data write them.</summary>
public static class NamedColors
{
    /// <summary>
    /// Each entry is fully opaque. Note that "green" is the half-bright 0x008000FF, while "lime" is
    /// full green.
    /// </summary>
    private static readonly (string Name, uint Rgba)[] Table =
    {
        ("black", 0x000000FF), ("white", 0xFFFFFFFF), ("red", 0xFF0000FF), ("green", 0x008000FF),
        ("blue", 0x0000FFFF), ("yellow", 0xFFFF00FF), ("cyan", 0x00FFFFFF), ("aqua", 0x00FFFFFF),
        ("magenta", 0xFF00FFFF), ("fuchsia", 0xFF00FFFF), ("grey", 0x808080FF), ("gray", 0x808080FF),
        ("orange", 0xFFA500FF), ("purple", 0x800080FF), ("brown", 0xA52A2AFF), ("lime", 0x00FF00FF),
        ("navy", 0x000080FF), ("teal", 0x008080FF), ("silver", 0xC0C0C0FF), ("maroon", 0x800000FF),
        ("olive", 0x808000FF), ("darkblue", 0x0000A0FF), ("lightblue", 0xADD8E6FF),
    };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name (case-insensitive); false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Vector4 color)
    {
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            if ((hex.Length == 6 || hex.Length == 8) &&
                uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                // Six digits lack alpha, so they move up one byte and get 0xFF: "#FF8000" becomes
                // 0xFF8000FF.
                color = FromRgba(hex.Length == 6 ? (value << 8) | 0xFF : value);
                return true;
            }

            color = default;
            return false;
        }

        for (var i = 0; i < Table.Length; i++)
        {
            if (text.Equals(Table[i].Name, StringComparison.OrdinalIgnoreCase))
            {
                color = FromRgba(Table[i].Rgba);
                return true;
            }
        }

        color = default;
        return false;
    }

    /// <summary>
    /// Red sits in the highest byte and alpha in the lowest; dividing by 255 maps 0 to 0 and 255 to
    /// exactly 1.
    /// </summary>
    public static Vector4 FromRgba(uint rgba) => new(
        ((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}
