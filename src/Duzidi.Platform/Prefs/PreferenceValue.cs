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

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value));

    public override string ToString() =>
        Kind == PreferenceKind.Int
            ? IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
