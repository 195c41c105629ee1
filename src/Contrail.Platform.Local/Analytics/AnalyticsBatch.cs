using System.Globalization;
using System.IO.Compression;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// The wire form of analytics events and of the batches that carry them to the maker's servers.
/// <para>
/// A batch is one <c>POST</c> to the analytics address with <c>Content-Type: application/json</c>
/// and <c>Content-Encoding: gzip</c>. Before compression the body is at most <see cref="MaxBodyBytes"/>
/// bytes and holds at most <see cref="MaxEvents"/> events:
/// <code>
/// {"game_id":"games.marrowlight.contrail","batch_id":"&lt;32 hex&gt;","events":[
///   {"id":"&lt;32 hex&gt;","time":"2027-01-02T13:59:55.027Z","source":"analytics","name":"ad_impression",
///    "params":[["ad_platform","AppLovin"],["value",0.0123]]}]}
/// </code>
/// <c>game_id</c> is the setting App:PackageIdentifier. Each event's <c>id</c> is made once, when the
/// event is queued, so a batch sent again carries the same ids. <c>source</c> is "analytics" (the
/// analytics service) or "social" (the social SDK's app events). <c>params</c> keeps the order given;
/// string values are JSON strings and numbers JSON numbers (a number JSON cannot hold, NaN or an
/// infinity, is sent as its text).
/// </para>
/// <para>
/// The server answers 200 with <c>{"stored":N}</c> once the batch is committed, and ignores event ids
/// it already holds, so a batch whose answer was lost can be sent again without doubling anything.
/// 400 is a bad batch: it is dropped, never sent again. 413 is too large: the events go again in
/// smaller batches, and an event too large on its own is dropped. 429, 503 (with or without
/// Retry-After), any other status, a network failure or a time-out: the batch is sent again later,
/// after a back-off that doubles (with jitter, capped) and is never shorter than a Retry-After.
/// </para>
/// </summary>
internal static class AnalyticsBatch
{
    public const int MaxEvents = 500;

    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Room kept in a body for the envelope of any game id: an event larger than the body less this never fits.</summary>
    public const int EnvelopeMargin = 1024;

    public const string SourceAnalytics = "analytics";

    public const string SourceSocial = "social";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string NewId() => RandomIds.Hex(16);

    /// <summary>One event as it stands in a batch (and in the queue file).</summary>
    public static byte[] EventJson(string id, DateTimeOffset time, string source, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("id", id);
            writer.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("source", source);
            writer.WriteString("name", name);
            writer.WriteStartArray("params");
            foreach (var p in parameters)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(p.Name);
                if (p.NumberValue is { } number && double.IsFinite(number))
                {
                    writer.WriteNumberValue(number);
                }
                else if (p.NumberValue is { } notFinite)
                {
                    writer.WriteStringValue(notFinite.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteStringValue(p.StringValue);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The bytes a batch adds around its events (the envelope), so a batch can be cut to fit.</summary>
    public static int EnvelopeBytes(string gameId) => Head(gameId, new string('0', 32)).Length + 2;

    /// <summary>The batch's body before compression: the envelope around the events, comma-separated.</summary>
    public static byte[] Body(string gameId, string batchId, IReadOnlyList<QueuedEvent> events)
    {
        var head = Head(gameId, batchId);
        using var body = new MemoryStream();
        body.Write(head);
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0)
            {
                body.WriteByte((byte)',');
            }

            body.Write(events[i].Json);
        }

        body.Write("]}"u8);
        return body.ToArray();
    }

    public static byte[] Gzip(byte[] body)
    {
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(body);
        }

        return compressed.ToArray();
    }

    private static byte[] Head(string gameId, string batchId)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("game_id", gameId);
            writer.WriteString("batch_id", batchId);
            writer.WriteStartArray("events");
            writer.Flush();
        }

        // The writer was left open inside the array: what it wrote is the head, "]}" closes it.
        return buffer.ToArray();
    }
}
