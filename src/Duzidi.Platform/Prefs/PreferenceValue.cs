namespace Duzidi.Platform.Prefs;

public enum PreferenceKind : byte
{
    Int,
    Float,
}

/// <summary>One stored value: a 32-bit int or float. Floats compare by bits, so NaN equals NaN and -0 differs from 0.</summary>
public readonly record struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int bits)
    {
        Kind = kind;
        Bits = bits;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The int itself, or the float's bit pattern.</summary>
    public int Bits { get; }

    public int IntValue => Bits;

    public float FloatValue => BitConverter.Int32BitsToSingle(Bits);

    // Compared field by field here: the generated equality goes through the default comparer of the kind, which is
    // made at the first comparison (the first write of a key that already holds a value, mid-play).
    public bool Equals(PreferenceValue other) => Kind == other.Kind && Bits == other.Bits;

    public override int GetHashCode() => HashCode.Combine((byte)Kind, Bits);

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value));

    public override string ToString() =>
        Kind == PreferenceKind.Int
            ? IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
