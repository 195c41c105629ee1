using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Contrail.Shared;

namespace Contrail.Backend;

/// <summary>
/// One consent document, held ready in both forms it is served in: the JSON bytes and their gzip
/// compression, made once at start so a request only copies bytes.
/// </summary>
public sealed class ConsentDocument
{
    /// <summary>Far above any real consent text; a bigger file is a mistake in the settings.</summary>
    public const int MaxFileBytes = 1 << 20;

    private ConsentDocument(byte[] json, string source)
    {
        Json = json;
        Gzip = Compress(json);
        Source = source;
    }

    public byte[] Json { get; }
    public byte[] Gzip { get; }

    /// <summary>"built-in" or the file it was read from, for the start-up log line.</summary>
    public string Source { get; }

    public static ConsentDocument Default(string contactEmail)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("data");
            Item(writer, "main_text", BuiltInConsentTexts.MainText(contactEmail));
            Item(writer, "analytics_text", BuiltInConsentTexts.AnalyticsText);
            Item(writer, "ads_text", BuiltInConsentTexts.AdsText);
            Item(writer, "links_to_partners", BuiltInConsentTexts.LinksToPartners());
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return new ConsentDocument(buffer.ToArray(), "built-in");
    }

    /// <summary>Reads and checks a document file; a file that is not a consent document is a settings error.</summary>
    public static ConsentDocument FromFile(string path, string setting)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new BackendSettingsException($"{setting}: the file {info.FullName} does not exist.");
            }

            if (info.Length > MaxFileBytes)
            {
                throw new BackendSettingsException($"{setting}: the file {info.FullName} has {info.Length} bytes, more than the {MaxFileBytes} a consent document may have.");
            }

            bytes = File.ReadAllBytes(info.FullName);
            path = info.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackendSettingsException($"{setting}: the file {path} cannot be read: {e.Message}", e);
        }

        // A byte order mark is legal in a file but not in what the game's reader expects on the wire.
        var json = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;
        if (Validate(json) is { } problem)
        {
            throw new BackendSettingsException($"{setting}: the file {path} is not a consent document: {problem}.");
        }

        return new ConsentDocument(json, path);
    }

    /// <summary>What is wrong with the document, or null: an object whose "data" is an array of objects with string "name" and "text".</summary>
    internal static string? Validate(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }

            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                return "it has no \"data\" array";
            }

            var index = 0;
            foreach (var item in data.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
                {
                    return $"item {index} of \"data\" is not an object with the strings \"name\" and \"text\"";
                }

                index++;
            }

            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static void Item(Utf8JsonWriter writer, string name, string text)
    {
        writer.WriteStartObject();
        writer.WriteString("name", name);
        writer.WriteString("text", text);
        writer.WriteEndObject();
    }

    private static byte[] Compress(byte[] json)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize))
        {
            gzip.Write(json);
        }

        return buffer.ToArray();
    }
}
