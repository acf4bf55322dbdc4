using System.Runtime.InteropServices;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>
/// Reads JSON numbers as <see cref="JsonElement.GetDouble"/> does, with a short path for the plain decimals scene
/// files are made of: a mantissa of at most 2^53 scaled by at most 10^22 is one exact IEEE multiply or divide,
/// which rounds to the same double as a full parse. Anything else goes to the full parse.
/// </summary>
public static class JsonNumbers
{
    // At most 2^53, so a mantissa converts exactly through long, which is shorter code than from ulong.
    private const ulong MaxExactMantissa = 1UL << 53;

    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>The value of a number element (its kind checked by the caller).</summary>
    public static double Read(JsonElement number) =>
        TryReadPlain(JsonMarshal.GetRawUtf8Value(number), out var value) ? value : number.GetDouble();

    /// <summary>
    /// Reads the raw text of an array of <paramref name="min"/>..<paramref name="max"/> plain decimals into
    /// <paramref name="into"/> in one walk; false for anything else (other lengths, other values, comments, a
    /// trailing comma), which the caller then reads element by element.
    /// </summary>
    internal static bool TryReadPlainArray(ReadOnlySpan<byte> raw, int min, int max, Span<float> into, out int count)
    {
        count = 0;
        if (raw.Length < 2 || raw[0] != (byte)'[')
        {
            return false;
        }

        var i = 1;
        while (true)
        {
            i = SkipSpace(raw, i);
            if (count == max || count == into.Length || !TryReadPlainAt(raw, ref i, out var value))
            {
                return false;
            }

            into[count++] = (float)value;
            i = SkipSpace(raw, i);
            if (i == raw.Length)
            {
                return false;
            }

            var c = raw[i++];
            if (c == (byte)']')
            {
                return count >= min && i == raw.Length;
            }

            if (c != (byte)',')
            {
                return false;
            }
        }
    }

    private static int SkipSpace(ReadOnlySpan<byte> raw, int i)
    {
        while (i < raw.Length && raw[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            i++;
        }

        return i;
    }

    // A plain decimal starting at i, as TryReadPlain reads one; i is left on the first byte after it.
    private static bool TryReadPlainAt(ReadOnlySpan<byte> raw, ref int i, out double value)
    {
        value = 0;
        var negative = i < raw.Length && raw[i] == (byte)'-';
        if (negative)
        {
            i++;
        }

        ulong mantissa = 0;
        var digits = 0;
        for (; i < raw.Length && (uint)(raw[i] - '0') <= 9; i++, digits++)
        {
            mantissa = (mantissa * 10) + (uint)(raw[i] - '0');
        }

        var scale = 0;
        if (i < raw.Length && raw[i] == (byte)'.')
        {
            for (i++; i < raw.Length && (uint)(raw[i] - '0') <= 9; i++, digits++, scale--)
            {
                mantissa = (mantissa * 10) + (uint)(raw[i] - '0');
            }
        }

        // Past nineteen digits the mantissa may have wrapped; past 2^53 it is not exact.
        if (digits == 0 || digits > 19 || mantissa > MaxExactMantissa)
        {
            return false;
        }

        if (i < raw.Length && (raw[i] | 0x20) == (byte)'e')
        {
            var start = ++i;
            if (i < raw.Length && raw[i] is (byte)'-' or (byte)'+')
            {
                i++;
            }

            while (i < raw.Length && (uint)(raw[i] - '0') <= 9)
            {
                i++;
            }

            if (!TryReadExponent(raw[start..i], out var exponent))
            {
                return false;
            }

            scale += exponent;
        }

        if (scale < -22 || scale > 22)
        {
            return false;
        }

        value = scale < 0 ? (long)mantissa / PowersOfTen[-scale] : (long)mantissa * PowersOfTen[scale];
        value = negative ? -value : value;
        return true;
    }

    private static bool TryReadPlain(ReadOnlySpan<byte> raw, out double value)
    {
        value = 0;
        var i = 0;
        var negative = raw.Length > 0 && raw[0] == (byte)'-';
        if (negative)
        {
            i++;
        }

        ulong mantissa = 0;
        var digits = 0;
        var scale = 0;
        var seenPoint = false;
        for (; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == (byte)'.' && !seenPoint)
            {
                seenPoint = true;
                continue;
            }

            var d = (uint)(c - '0');
            if (d > 9)
            {
                break;
            }

            // Nineteen digits always fit; the range check below turns away what does not stay exact.
            if (++digits > 19)
            {
                return false;
            }

            mantissa = (mantissa * 10) + d;
            scale -= seenPoint ? 1 : 0;
        }

        if (digits == 0 || mantissa > MaxExactMantissa)
        {
            return false;
        }

        if (i < raw.Length)
        {
            if ((raw[i] | 0x20) != (byte)'e' || !TryReadExponent(raw[(i + 1)..], out var exponent))
            {
                return false;
            }

            scale += exponent;
        }

        if (scale < -22 || scale > 22)
        {
            return false;
        }

        value = scale < 0 ? (long)mantissa / PowersOfTen[-scale] : (long)mantissa * PowersOfTen[scale];
        if (negative)
        {
            value = -value;
        }

        return true;
    }

    private static bool TryReadExponent(ReadOnlySpan<byte> raw, out int exponent)
    {
        exponent = 0;
        var i = 0;
        var negative = false;
        if (raw.Length > 0 && (raw[0] == (byte)'-' || raw[0] == (byte)'+'))
        {
            negative = raw[0] == (byte)'-';
            i++;
        }

        if (i == raw.Length || raw.Length - i > 3)
        {
            return false;
        }

        for (; i < raw.Length; i++)
        {
            var d = (uint)(raw[i] - '0');
            if (d > 9)
            {
                return false;
            }

            exponent = (exponent * 10) + (int)d;
        }

        exponent = negative ? -exponent : exponent;
        return true;
    }
}
