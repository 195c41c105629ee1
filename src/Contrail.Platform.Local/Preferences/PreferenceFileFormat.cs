using System.Buffers;
using System.Text.Json;

namespace Contrail.Platform.Local.Preferences;

/// <summary>
/// The preferences file: {"format":"contrail-prefs","version":1,"values":{"key":{"t":"i","v":5},...}}.
/// "t" is "i" (int), "f" (float) or "s" (string). A float's "v" is its raw 32-bit pattern as an
/// integer, because decimal text cannot carry every float exactly (NaN payloads) and JSON has no
/// spelling for NaN or the infinities.
/// </summary>
internal static class PreferenceFileFormat
{
    public const string FormatName = "contrail-prefs";
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    // No depth limit for the file as a whole: the reader keeps its nesting on a stack of its own,
    // not on the call stack, and a value nested too deep is no valid value, so it costs only its
    // own entry. The default limit (64) would reject the whole file for one such entry.
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = int.MaxValue };

    public static void Write(IBufferWriter<byte> output, Dictionary<string, PreferenceValue> values)
    {
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        writer.WriteStartObject();
        writer.WriteString("format", FormatName);
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("values");
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteString("t", "i");
                    writer.WriteNumber("v", value.Bits);
                    break;
                case PreferenceKind.Float:
                    writer.WriteString("t", "f");
                    writer.WriteNumber("v", value.Bits);
                    break;
                default:
                    writer.WriteString("t", "s");
                    writer.WriteString("v", value.Text);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads a whole file into <paramref name="values"/>. A flaw of the file as a whole (not JSON,
    /// not this format, another version, no values) rejects it, and <paramref name="problem"/> says
    /// what was wrong in words for the log; on failure <paramref name="values"/> may hold part of
    /// the file and must be cleared by the caller. An entry that is not a valid value is left out
    /// and its key added to <paramref name="badKeys"/>: one damaged entry must not cost the others.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, Dictionary<string, PreferenceValue> values, List<string> badKeys, out string problem)
    {
        // A hand-edited file may carry a byte order mark, which the JSON reader does not skip.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        if (bytes.Span.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            problem = "it is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, ReaderOptions);
            return TryReadDocument(document.RootElement, values, badKeys, out problem);
        }
        catch (JsonException)
        {
            problem = "it is not valid JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // Text that is not valid UTF-8 surfaces only when a string is decoded (here: a key).
            problem = "it holds text that is not valid UTF-8";
            return false;
        }
    }

    private static bool TryReadDocument(JsonElement root, Dictionary<string, PreferenceValue> values, List<string> badKeys, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String
            || !format.ValueEquals(FormatName))
        {
            problem = "it is not a Contrail preferences file";
            return false;
        }

        if (!root.TryGetProperty("version", out var version)
            || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var versionNumber)
            || versionNumber != Version)
        {
            problem = "its version is not one this game reads";
            return false;
        }

        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            problem = "it has no values";
            return false;
        }

        foreach (var entry in entries.EnumerateObject())
        {
            if (TryReadEntry(entry.Value, out var value))
            {
                values[entry.Name] = value;
            }
            else
            {
                // A later valid entry of the same key would win in the file, so it wins here too.
                values.Remove(entry.Name);
                badKeys.Add(entry.Name);
            }
        }

        problem = string.Empty;
        return true;
    }

    private static bool TryReadEntry(JsonElement entry, out PreferenceValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("t", out var type)
            || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("v", out var v))
        {
            return false;
        }

        if (type.ValueEquals("i") || type.ValueEquals("f"))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var number))
            {
                return false;
            }

            value = type.ValueEquals("i")
                ? PreferenceValue.OfInt(number)
                : new PreferenceValue(PreferenceKind.Float, number, null);
            return true;
        }

        if (type.ValueEquals("s") && v.ValueKind == JsonValueKind.String)
        {
            try
            {
                value = PreferenceValue.OfString(v.GetString()!);
            }
            catch (InvalidOperationException)
            {
                // Text that is not valid UTF-8 surfaces only when the string is decoded.
                return false;
            }

            return true;
        }

        return false;
    }
}
