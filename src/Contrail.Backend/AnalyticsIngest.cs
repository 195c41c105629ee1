/*
 * Turns the raw bytes of a posted batch into checked records, without touching HTTP or the store.
 * A gzip body goes through Inflate first; the plain bytes then go to Parse, which checks the outer
 * object and hands each element of events to ReadEvent. The first refusal ends the work, so a
 * batch is accepted whole or not at all. Inflate and Parse return a value only with Outcome.Ok,
 * and otherwise null with a reason that the endpoint sends to the client. The methods share no
 * state, only the limits declared at the top.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace Contrail.Backend;

/// <summary>One analytics event as stored; the ad impression's format, unit and revenue are kept apart for the page.</summary>
internal sealed record AnalyticsEvent(
    string EventId,
    string Time,
    string Source,
    string Name,
    string ParamsJson,
    string? AdFormat,
    string? AdUnit,
    double? Revenue);

/// <summary>A checked batch: the game it came from and its events, in the order sent.</summary>
internal sealed record AnalyticsEventBatch(string GameId, IReadOnlyList<AnalyticsEvent> Events);

/// <summary>
/// Reads a batch of analytics events as the game posts it: JSON, usually gzip-compressed, at most
/// <see cref="MaxBodyBytes"/> before compression and <see cref="MaxEvents"/> events. Anything else
/// is refused with a reason, as too large (413: the game sends the events again in smaller
/// batches) or as bad (400: the game drops the batch).
/// </summary>
internal static class AnalyticsIngest
{
    public const int MaxEvents = 500;
    /// <summary>
    /// 1,048,576 bytes, used twice: the endpoint holds the body as sent to it, and Inflate holds
    /// the unpacked bytes to it.
    /// </summary>
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxIdLength = 128;
    public const int MaxNameLength = 256;
    public const string ImpressionEvent = "ad_impression";

    internal enum Outcome
    {
        Ok,
        Bad,
        TooLarge,
    }

    /// <summary>Inflates a gzip body within the cap.</summary>
    public static (byte[]? Body, Outcome Outcome, string? Reason) Inflate(byte[] compressed)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = gzip.Read(buffer)) > 0)
            {
                // Checked before the chunk is kept, so a tiny body that unpacks to a huge one is
                // dropped at most one 16 KiB chunk past the cap. Exactly 1,048,576 bytes pass; one
                // more is too large.
                if (body.Length + read > MaxBodyBytes)
                {
                    return (null, Outcome.TooLarge, $"the batch is larger than {MaxBodyBytes} bytes uncompressed");
                }

                body.Write(buffer, 0, read);
            }

            return (body.ToArray(), Outcome.Ok, null);
        }
        catch (InvalidDataException)
        {
            return (null, Outcome.Bad, "the body is not valid gzip");
        }
    }

    /// <summary>
    /// The document reads straight from the given memory, which must not change during the call.
    /// What goes into the records is copied out as strings, so the batch outlives the disposed
    /// document.
    /// </summary>
    public static (AnalyticsEventBatch? Batch, Outcome Outcome, string? Reason) Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument document;
        try
        {
            // A valid batch nests five deep: the object, events, an event, params and a pair.
            // Nesting beyond 16 raises JsonException and is refused as not being JSON.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return Bad("the body is not JSON");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Bad("the batch is not a JSON object");
            }

            if (Text(root, "game_id", MaxIdLength) is not { Length: > 0 } gameId)
            {
                return Bad("game_id is missing, empty or not a short text");
            }

            // Optional, and only checked: the value is not carried into the batch. When present it
            // must be a string, so a JSON null is refused.
            if (root.TryGetProperty("batch_id", out var batchId) && (batchId.ValueKind != JsonValueKind.String || batchId.GetString()!.Length > MaxIdLength))
            {
                return Bad("batch_id is not a short text");
            }

            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                return Bad("events is missing or not an array");
            }

            var count = events.GetArrayLength();
            // Counted before any event is read. 500 events pass; 501 are too large rather than
            // bad, so the game splits them instead of dropping them.
            if (count > MaxEvents)
            {
                return (null, Outcome.TooLarge, $"the batch holds {count} events, more than {MaxEvents}");
            }

            var list = new List<AnalyticsEvent>(count);
            var index = 0;
            foreach (var item in events.EnumerateArray())
            {
                if (ReadEvent(item, out var read) is { } reason)
                {
                    // The index counts from zero: a fault in the third event reads "event 2: ...".
                    return Bad($"event {index}: {reason}");
                }

                list.Add(read!);
                index++;
            }

            return (new AnalyticsEventBatch(gameId, list), Outcome.Ok, null);
        }
    }

    /// <returns>The reason the event is refused, or null when <paramref name="read"/> holds it.</returns>
    private static string? ReadEvent(JsonElement item, out AnalyticsEvent? read)
    {
        read = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }

        if (Text(item, "id", MaxIdLength) is not { Length: > 0 } id || !id.All(char.IsAsciiHexDigit))
        {
            return "id is missing or not hexadecimal";
        }

        // A time without an offset is taken as UTC and one with an offset is converted, so
        // 12:00+02:00 becomes 10:00 UTC.
        if (Text(item, "time", 64) is not { } timeText
            || !DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
        {
            return "time is missing or not a date and time";
        }

        if (Text(item, "source", 32) is not { Length: > 0 } source)
        {
            return "source is missing or not a short text";
        }

        if (Text(item, "name", MaxNameLength) is not { Length: > 0 } name)
        {
            return "name is missing or not a short text";
        }

        if (!item.TryGetProperty("params", out var parameters) || parameters.ValueKind != JsonValueKind.Array)
        {
            return "params is missing or not an array";
        }

        string? format = null, unit = null;
        double? revenue = null;
        foreach (var pair in parameters.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.String
                || pair[1].ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            {
                return "a parameter is not a [name, text or number] pair";
            }

            var key = pair[0].GetString()!;
            // Looks at the unescaped text, because an escaped NUL is plain characters in the raw
            // JSON. It runs before the skip below, so it covers events of every name.
            if (HasNul(key) || (pair[1].ValueKind == JsonValueKind.String && HasNul(pair[1].GetString()!)))
            {
                return "a parameter holds a NUL character";
            }

            if (name != ImpressionEvent)
            {
                continue;
            }

            // The first usable value wins: 0.5 followed by 0.7 keeps 0.5. A known key of the wrong
            // kind, such as a value sent as text, matches no case and leaves its field null
            // without refusing the event.
            switch (key)
            {
                case "ad_format" when pair[1].ValueKind == JsonValueKind.String:
                    format ??= Cut(pair[1].GetString()!);
                    break;
                case "ad_unit_name" when pair[1].ValueKind == JsonValueKind.String:
                    unit ??= Cut(pair[1].GetString()!);
                    break;
                case "value" when pair[1].ValueKind == JsonValueKind.Number && pair[1].TryGetDouble(out var value) && double.IsFinite(value):
                    revenue ??= value;
                    break;
            }
        }

        // Lower-casing makes "AB12" and "ab12" the same id. The raw params are kept whole,
        // including the pairs copied into the ad fields.
        read = new AnalyticsEvent(id.ToLowerInvariant(), StatsStore.Timestamp(time), source, name, parameters.GetRawText(), format, unit, revenue);
        return null;
    }

    /// <summary>A string property within a length, free of control characters; null otherwise.</summary>
    private static string? Text(JsonElement element, string property, int maxLength)
    {
        if (!element.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var text = value.GetString()!;
        // Control characters include tabs and line breaks. An empty string passes here, which is
        // why callers that need content also test the length.
        return text.Length <= maxLength && !text.Any(char.IsControl) ? text : null;
    }

    private static bool HasNul(string text) => text.Contains('\0');

    /// <summary>
    /// Shortens instead of refusing: of 300 characters the first 256 are kept, while ParamsJson
    /// still holds them all.
    /// </summary>
    private static string Cut(string text) => text.Length <= MaxNameLength ? text : text[..MaxNameLength];

    private static (AnalyticsEventBatch?, Outcome, string?) Bad(string reason) => (null, Outcome.Bad, reason);
}
