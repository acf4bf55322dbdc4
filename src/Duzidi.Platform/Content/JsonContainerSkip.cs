using System.Numerics;
using System.Runtime.Intrinsics;

namespace Duzidi.Platform.Content;

/// <summary>
/// Finds where a JSON object or array ends without reading its values: 64 bytes at a time, quotes become a mask of
/// the bytes inside strings (a running xor), and the brackets outside them are counted; the bits of a block that
/// may hold the end are walked one by one, and a block with a backslash or a slash byte by byte. Checks nothing but brackets, strings and comments (the
/// parse that follows checks the rest).
/// </summary>
internal static class JsonContainerSkip
{
    private const int Block = 64;

    /// <summary>
    /// The offset just past the bracket that closes <paramref name="open"/> containers entered before
    /// <paramref name="from"/>, outside strings; -1 when the input ends first or a comment comes before the end.
    /// </summary>
    public static int End(ReadOnlySpan<byte> s, int from, int open)
    {
        var pos = from;
        var inString = false;
        while (open > 0)
        {
            if (pos + Block <= s.Length)
            {
                Classify(s.Slice(pos, Block), out var slashes, out var quotes, out var opens, out var closes);
                if (slashes == 0)
                {
                    var inside = InsideStrings(quotes) ^ (inString ? ulong.MaxValue : 0);
                    opens &= ~inside;
                    closes &= ~inside;
                    var stillInString = (inside >> 63) != 0;
                    if (BitOperations.PopCount(closes) < open)
                    {
                        // The end cannot be in this block.
                        open += BitOperations.PopCount(opens) - BitOperations.PopCount(closes);
                        inString = stillInString;
                        pos += Block;
                        continue;
                    }

                    for (var brackets = opens | closes; brackets != 0; brackets &= brackets - 1)
                    {
                        var bit = BitOperations.TrailingZeroCount(brackets);
                        if ((opens >> bit & 1) != 0)
                        {
                            open++;
                        }
                        else if (--open == 0)
                        {
                            return pos + bit + 1;
                        }
                    }

                    inString = stillInString;
                    pos += Block;
                    continue;
                }
            }

            // Byte by byte to the end of this block or of the input (an escape at its end takes the byte after it).
            var stop = Math.Min(s.Length, pos + Block);
            while (pos < stop)
            {
                var c = s[pos++];
                if (inString)
                {
                    if (c == '\\')
                    {
                        pos++;
                    }
                    else if (c == '"')
                    {
                        inString = false;
                    }

                    continue;
                }

                switch (c)
                {
                    case (byte)'"':
                        inString = true;
                        break;
                    case (byte)'{' or (byte)'[':
                        open++;
                        break;
                    case (byte)'}' or (byte)']':
                        if (--open == 0)
                        {
                            return pos;
                        }

                        break;
                    case (byte)'/':
                        return -1;
                }
            }

            if (pos >= s.Length && open > 0)
            {
                return -1;
            }
        }

        return pos;
    }

    /// <summary>
    /// Bit masks of a 64-byte block: backslashes and slashes, quotes, opening and closing brackets ('{' and '['
    /// differ only in the bit 0x20, as do '}' and ']'). In 32-byte vectors where the machine has them, else in 16.
    /// </summary>
    private static void Classify(ReadOnlySpan<byte> block, out ulong slashes, out ulong quotes, out ulong opens, out ulong closes)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var lo = Vector256.Create(block);
            var hi = Vector256.Create(block[32..]);
            var lower = Vector256.Create((byte)0x20);
            slashes = Mask(lo, hi, (byte)'\\') | Mask(lo, hi, (byte)'/');
            quotes = Mask(lo, hi, (byte)'"');
            opens = Mask(lo | lower, hi | lower, (byte)'{');
            closes = Mask(lo | lower, hi | lower, (byte)'}');
            return;
        }

        slashes = quotes = opens = closes = 0;
        var lower16 = Vector128.Create((byte)0x20);
        for (var i = 0; i < Block; i += 16)
        {
            var v = Vector128.Create(block[i..]);
            slashes |= Mask(v, (byte)'\\', i) | Mask(v, (byte)'/', i);
            quotes |= Mask(v, (byte)'"', i);
            opens |= Mask(v | lower16, (byte)'{', i);
            closes |= Mask(v | lower16, (byte)'}', i);
        }
    }

    private static ulong Mask(Vector256<byte> lo, Vector256<byte> hi, byte c) =>
        Vector256.Equals(lo, Vector256.Create(c)).ExtractMostSignificantBits()
        | ((ulong)Vector256.Equals(hi, Vector256.Create(c)).ExtractMostSignificantBits() << 32);

    private static ulong Mask(Vector128<byte> v, byte c, int shift) =>
        (ulong)Vector128.Equals(v, Vector128.Create(c)).ExtractMostSignificantBits() << shift;

    /// <summary>Bit i set when byte i is inside a string (its opening quote included), for a block that starts outside one (flip it when it starts inside).</summary>
    private static ulong InsideStrings(ulong quotes)
    {
        quotes ^= quotes << 1;
        quotes ^= quotes << 2;
        quotes ^= quotes << 4;
        quotes ^= quotes << 8;
        quotes ^= quotes << 16;
        quotes ^= quotes << 32;
        return quotes;
    }
}
