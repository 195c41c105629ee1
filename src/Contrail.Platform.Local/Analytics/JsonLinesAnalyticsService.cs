using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Contrail.Engine.Logging;
using Contrail.Platform;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// The analytics service on the desktop: each event is appended to analytics.jsonl in the data
/// folder as one JSON line with the time (UTC), the name and the parameters in the order given.
/// Safe to call from any thread; a write that fails is logged and the event is dropped.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static int _writerPrepared;

    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;

    /// <param name="dataFolder">Where the event file goes.</param>
    /// <param name="clock">The wall clock the events are stamped with (the world's registered one).</param>
    public JsonLinesAnalyticsService(string dataFolder, TimeProvider clock)
        : this(dataFolder, FileName, clock)
    {
    }

    /// <summary>The same lines in another file of the data folder (the social SDK's own events).</summary>
    internal JsonLinesAnalyticsService(string dataFolder, string fileName, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentNullException.ThrowIfNull(clock);
        FilePath = Path.Combine(dataFolder, fileName);
        _clock = clock;
        PrepareWriterInBackground();
    }

    public string FilePath { get; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var line = Line(_clock.GetUtcNow().UtcDateTime, name, parameters);
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Analytics event " + name + " not recorded: " + e.Message);
        }
    }

    /// <summary>
    /// The first line composed sets the JSON writer and its escaping tables up, which at start
    /// would fall to the thread building the scene: a worker composes one line, once per run, as
    /// soon as a service exists. It writes nothing anywhere.
    /// </summary>
    private static void PrepareWriterInBackground()
    {
        if (Interlocked.Exchange(ref _writerPrepared, 1) != 0)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                try
                {
                    _ = Line(default, "prepare", [AnalyticsParameter.Of("text", "é"), AnalyticsParameter.Of("number", 1.5)]);
                }
                catch (Exception)
                {
                    // Nothing depends on it: the first real event sets the writer up as it always did.
                }
            },
            null);
    }

    internal static string Line(DateTime utc, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.SpecifyKind(utc, DateTimeKind.Utc));
            writer.WriteString("name", name);
            writer.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                if (p.NumberValue is { } number && double.IsFinite(number))
                {
                    writer.WriteNumber(p.Name, number);
                }
                else if (p.NumberValue is { } notFinite)
                {
                    // JSON has no NaN or infinity; keep the value readable as text.
                    writer.WriteString(p.Name, notFinite.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteString(p.Name, p.StringValue);
                }
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
