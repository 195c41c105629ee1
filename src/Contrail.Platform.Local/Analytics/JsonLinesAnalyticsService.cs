using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Contrail.Engine.Logging;
using Contrail.Platform;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// The analytics service on the desktop: each event is appended to analytics.jsonl in the data
/// folder as one JSON line with the time (UTC), the name and the parameters in the order given.
/// Safe to call from any thread; a write that fails drops the event. The first failure is a
/// warning; the events dropped after it are only counted, and the count is logged once a write
/// works again, so a file out of reach costs one warning, not one per event.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static int _writerPrepared;

    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;

    // Events dropped since the last warning; only under _gate.
    private int _dropped;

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
        int recovered;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_dropped++ == 0)
                {
                    Log.Warning("Analytics event " + name + " not recorded: " + e.Message + " Further events are counted until the file can be written again.");
                }

                return;
            }

            recovered = _dropped;
            _dropped = 0;
        }

        if (recovered > 0)
        {
            Log.Info($"Analytics events are recorded again; {recovered} were not recorded.");
        }
    }

    /// <summary>Events not recorded since the file last failed (0 while it can be written).</summary>
    public int DroppedEvents
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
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
                    // Nothing depends on it: the first real event sets the writer up on its own.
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
