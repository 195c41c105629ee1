using System.Globalization;

namespace Contrail.Platform.Local.StoreWriter;

/// <summary>
/// What the writer does to the store in frame N. The state after frame N depends on N alone (as
/// long as frames 1..N ran in order), so a checker can replay the frames on an in-memory store and
/// compare. Some keys change every frame, some rarely, one comes and goes.
/// </summary>
public static class FrameScript
{
    public const string FrameKey = "frame";

    public static IReadOnlyList<string> Keys { get; } = [FrameKey, "drift", "label", "tens", "tens_bits", "note", "toggle"];

    public static void Apply(IPreferenceStore store, int frame)
    {
        store.SetInt(FrameKey, frame);

        // Thirds and sevenths need every digit of a float to come back the same.
        store.SetFloat("drift", frame / 7f + 1f / 3f);
        store.SetString("label", "frame " + frame.ToString(CultureInfo.InvariantCulture) + " \u2708 \"ok\"");

        if (frame % 10 == 0)
        {
            store.SetInt("tens", frame / 10);

            // Arbitrary bit patterns, NaNs and infinities among them.
            store.SetFloat("tens_bits", BitConverter.Int32BitsToSingle(unchecked(frame * -1640531535)));
        }

        if (frame % 37 == 0)
        {
            // Changes the file's length by a lot now and then.
            store.SetString("note", new string('x', frame % 500) + frame.ToString(CultureInfo.InvariantCulture));
        }

        if (frame % 2 == 0)
        {
            store.SetInt("toggle", frame);
        }
        else
        {
            store.DeleteKey("toggle");
        }
    }

    /// <summary>The first way in which <paramref name="actual"/> differs from <paramref name="expected"/> on the script's keys, or null.</summary>
    public static string? Difference(IPreferenceStore expected, IPreferenceStore actual)
    {
        const int absentInt = -1_234_567_891;
        const string absentString = "\0absent";
        var absentFloat = BitConverter.Int32BitsToSingle(0x7FC0_DEAD);
        foreach (var key in Keys)
        {
            if (expected.HasKey(key) != actual.HasKey(key))
            {
                return $"key \"{key}\" is {(actual.HasKey(key) ? "present" : "missing")}, expected {(expected.HasKey(key) ? "present" : "missing")}";
            }

            var (wantInt, gotInt) = (expected.GetInt(key, absentInt), actual.GetInt(key, absentInt));
            var (wantFloat, gotFloat) = (BitConverter.SingleToInt32Bits(expected.GetFloat(key, absentFloat)), BitConverter.SingleToInt32Bits(actual.GetFloat(key, absentFloat)));
            var (wantString, gotString) = (expected.GetString(key, absentString), actual.GetString(key, absentString));
            if (wantInt != gotInt || wantFloat != gotFloat || wantString != gotString)
            {
                return $"key \"{key}\" holds int {gotInt} / float bits {gotFloat:X8} / string \"{gotString}\", expected int {wantInt} / float bits {wantFloat:X8} / string \"{wantString}\"";
            }
        }

        return null;
    }
}
