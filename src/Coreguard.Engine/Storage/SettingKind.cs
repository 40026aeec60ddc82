namespace Coreguard.Engine.Storage;

/// <summary>The kind a stored value was written as. The numbers are the on-disk codes of the progress table.</summary>
internal enum SettingKind : byte
{
    Int = 0,
    Float = 1,
    String = 2,
}

internal static class SettingKinds
{
    public static string Name(SettingKind kind) => kind switch
    {
        SettingKind.Int => "int",
        SettingKind.Float => "float",
        SettingKind.String => "string",
        _ => "unknown",
    };
}

/// <summary>
/// One stored value. Floats are held as their 32 IEEE-754 bits so NaN payloads, infinities and
/// negative zero survive every round trip exactly, in memory and on disk.
/// </summary>
internal readonly struct SettingValue
{
    private SettingValue(SettingKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public SettingKind Kind { get; }

    /// <summary>The int itself, or the float's bit pattern.</summary>
    public int Bits { get; }

    public string? Text { get; }

    public int AsInt => Bits;

    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);

    public static SettingValue FromInt(int value) => new(SettingKind.Int, value, null);

    public static SettingValue FromFloat(float value) => new(SettingKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static SettingValue FromFloatBits(int bits) => new(SettingKind.Float, bits, null);

    public static SettingValue FromString(string value) => new(SettingKind.String, 0, value);

    public bool SameAs(in SettingValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
