namespace Contrail.Platform.Local.Preferences;

/// <summary>
/// One typed value of the store. A float is kept as its raw bits, so equality and the file both
/// work on the exact bits (NaN payloads and negative zero included).
/// </summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Bits, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceValue OfFloat(float value) =>
        new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, value);

    public float FloatValue => BitConverter.Int32BitsToSingle(Bits);
}
