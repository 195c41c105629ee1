using System.Globalization;
using System.Text;
using System.Text.Json;
using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// The durable queue of analytics events waiting for the maker's servers, in the folder
/// "analytics-queue" of the data folder. An event is written and flushed to the operating system
/// before <see cref="Enqueue"/> returns, so a killed program loses nothing the queue accepted.
/// <para>
/// Files: segments "&lt;number&gt;.events", appended to and never rewritten, one record per line: eight
/// hex digits (the first four bytes of the record's SHA-256), a space, the event's JSON, a newline. A
/// line without its newline (the write a kill cut short) or whose check does not match is skipped
/// on reading, and the lines after it are still read. Beside a segment, "&lt;number&gt;.done" holds how
/// many of its first records are finished (delivered or dropped); it is replaced whole (written
/// aside, then renamed). A segment is deleted once every record in it is finished. A new run never
/// appends to an old segment: it starts the next number, so a torn tail stays a tail.
/// </para>
/// <para>
/// The queue holds at most the configured number of events and bytes; past either, the oldest are
/// dropped and counted, with one line when a spell of drops begins and one with the count when it
/// ends. Safe to call from any thread.
/// </para>
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    public const string FolderName = "analytics-queue";

    /// <summary>Records per segment: small enough that a finished one goes soon, large enough to be few.</summary>
    internal const int SegmentRecords = 500;

    private const string SegmentExtension = ".events";
    private const string DoneExtension = ".done";

    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;
    private readonly int _maxEvents;
    private readonly long _maxBytes;
    private readonly LinkedList<QueuedEvent> _events = new();
    private readonly Dictionary<long, Segment> _segments = [];

    private long _nextSequence;
    private long _nextSegment;
    private long _bytes;
    private FileStream? _writer;
    private long _writerSegment = -1;
    private bool _writeFailing;
    private long _droppedInSpell;
    private bool _disposed;

    public AnalyticsQueue(string dataFolder, TimeProvider clock, int maxEvents = 10_000, int maxBytes = 8 << 20)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEvents, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FolderPath = Path.Combine(dataFolder, FolderName);
        _clock = clock;
        _maxEvents = maxEvents;
        _maxBytes = maxBytes;
        Load();
    }

    /// <summary>Raised (on the caller's thread, outside the lock) after an event was queued.</summary>
    internal event Action? Queued;

    public string FolderPath { get; }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _events.Count;
            }
        }
    }

    /// <summary>Events dropped because the queue was full, since this queue was opened.</summary>
    public long DroppedEvents { get; private set; }

    /// <summary>Records found damaged (torn or failing their check) when the queue was opened.</summary>
    public int DamagedRecords { get; private set; }

    /// <summary>Queues one event, on disk before it returns (or in memory only, with a line, when the disk refuses it).</summary>
    public void Enqueue(string source, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var now = _clock.GetUtcNow();
        var id = AnalyticsBatch.NewId();
        var json = AnalyticsBatch.EventJson(id, now, source, name, parameters);
        if (json.Length > AnalyticsBatch.MaxBodyBytes - AnalyticsBatch.EnvelopeMargin)
        {
            Log.Warning($"Analytics: the event {name} is too large to send ({json.Length} bytes); it is not queued.");
            return;
        }

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var segment = Append(json);
            var queued = new QueuedEvent(_nextSequence++, segment, id, json, now);
            _events.AddLast(queued);
            _bytes += json.Length + 1;
            if (segment >= 0)
            {
                _segments[segment].Records++;
            }

            DropPastTheCap();
        }

        Queued?.Invoke();
    }

    /// <summary>
    /// The oldest events, as many as fit in <paramref name="maxEvents"/> and a body of
    /// <paramref name="maxBodyBytes"/> for <paramref name="gameId"/>; <paramref name="full"/> says
    /// whether a limit cut the batch (so it need not wait to grow).
    /// </summary>
    internal IReadOnlyList<QueuedEvent> Peek(int maxEvents, int maxBodyBytes, string gameId, out bool full)
    {
        var batch = new List<QueuedEvent>();
        long size = AnalyticsBatch.EnvelopeBytes(gameId);
        full = false;
        lock (_gate)
        {
            foreach (var e in _events)
            {
                if (batch.Count >= maxEvents)
                {
                    full = true;
                    break;
                }

                if (batch.Count > 0 && size + e.Json.Length + 1 > maxBodyBytes)
                {
                    full = true;
                    break;
                }

                batch.Add(e);
                size += e.Json.Length + 1;
            }
        }

        return batch;
    }

    /// <summary>Finishes (removes) every event up to and including <paramref name="throughSequence"/>: they were delivered or given up.</summary>
    internal void Finish(long throughSequence)
    {
        lock (_gate)
        {
            var touched = new HashSet<long>();
            while (_events.First is { } first && first.Value.Sequence <= throughSequence)
            {
                RemoveFirst(touched);
            }

            Persist(touched);
        }
    }

    /// <summary>Ends a spell of drops (the servers took events again), with its one line.</summary>
    internal void EndDropSpell()
    {
        long dropped;
        lock (_gate)
        {
            dropped = _droppedInSpell;
            _droppedInSpell = 0;
        }

        if (dropped > 0)
        {
            Log.Warning($"Analytics: {dropped} of the oldest queued events were dropped while the queue was full.");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }

        EndDropSpell();
    }

    private void DropPastTheCap()
    {
        if (_events.Count <= _maxEvents && _bytes <= _maxBytes)
        {
            return;
        }

        var touched = new HashSet<long>();
        var dropped = 0;
        while (_events.Count > 0 && (_events.Count > _maxEvents || _bytes > _maxBytes))
        {
            RemoveFirst(touched);
            dropped++;
        }

        Persist(touched);
        if (_droppedInSpell == 0)
        {
            Log.Warning($"Analytics: the queue is full ({_maxEvents} events or {_maxBytes} bytes); the oldest events are dropped until the maker's servers take events again.");
        }

        _droppedInSpell += dropped;
        DroppedEvents += dropped;
    }

    private void RemoveFirst(HashSet<long> touched)
    {
        var first = _events.First!.Value;
        _events.RemoveFirst();
        _bytes -= first.Json.Length + 1;
        if (first.Segment >= 0 && _segments.TryGetValue(first.Segment, out var segment))
        {
            segment.Finished++;
            touched.Add(first.Segment);
        }
    }

    /// <summary>Writes the finished counts of <paramref name="touched"/>; deletes the segments that are done with.</summary>
    private void Persist(HashSet<long> touched)
    {
        foreach (var number in touched)
        {
            var segment = _segments[number];
            try
            {
                if (segment.Finished >= segment.Records && number != _writerSegment)
                {
                    DeleteSegment(number);
                }
                else
                {
                    var done = DonePath(number);
                    File.WriteAllText(done + ".tmp", segment.Finished.ToString(CultureInfo.InvariantCulture));
                    File.Move(done + ".tmp", done, overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The events are already out of memory; at worst the next run sends them again, and
                // the servers keep one copy of each id.
                Log.Warning("Analytics: the queue's progress could not be written: " + e.Message);
            }
        }
    }

    private void DeleteSegment(long number)
    {
        _segments.Remove(number);
        File.Delete(SegmentPath(number));
        File.Delete(DonePath(number));
        File.Delete(DonePath(number) + ".tmp");
    }

    /// <summary>Appends one record to the current segment and flushes it; the segment's number, or -1 when the disk refused it.</summary>
    private long Append(byte[] json)
    {
        try
        {
            if (_writer is null || _segments[_writerSegment].Records >= SegmentRecords)
            {
                Roll();
            }

            var line = new byte[9 + json.Length + 1];
            Encoding.ASCII.GetBytes(Check(json), line);
            line[8] = (byte)' ';
            json.CopyTo(line, 9);
            line[^1] = (byte)'\n';
            _writer!.Write(line);
            _writer.Flush();
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Info("Analytics: the queue is written to disk again.");
            }

            return _writerSegment;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A record half written is skipped on reading; the next record starts a new segment.
            _writer?.Dispose();
            _writer = null;
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Warning("Analytics: the queue could not be written to disk (" + e.Message + "); events are kept in memory until it can.");
            }

            return -1;
        }
    }

    private void Roll()
    {
        var previous = _writerSegment;
        _writer?.Dispose();
        _writer = null;
        _writerSegment = -1;
        if (previous >= 0 && _segments.TryGetValue(previous, out var old) && old.Finished >= old.Records)
        {
            DeleteSegment(previous);
        }

        Directory.CreateDirectory(FolderPath);
        var number = _nextSegment++;
        _writer = new FileStream(SegmentPath(number), FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        _writerSegment = number;
        _segments[number] = new Segment();
    }

    private void Load()
    {
        if (!Directory.Exists(FolderPath))
        {
            return;
        }

        var numbers = new List<long>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(FolderPath, "*" + SegmentExtension))
            {
                if (long.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    numbers.Add(n);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: the queue in {FolderPath} could not be read: {e.Message}");
            return;
        }

        numbers.Sort();
        var damaged = 0;
        foreach (var number in numbers)
        {
            _nextSegment = Math.Max(_nextSegment, number + 1);
            try
            {
                var records = ReadRecords(File.ReadAllBytes(SegmentPath(number)), ref damaged);
                var finished = ReadFinished(number);
                var segment = new Segment { Records = records.Count, Finished = Math.Min(finished, records.Count) };
                _segments[number] = segment;
                foreach (var json in records.Skip(segment.Finished))
                {
                    var (id, time) = Identify(json);
                    _events.AddLast(new QueuedEvent(_nextSequence++, number, id, json, time));
                    _bytes += json.Length + 1;
                }

                if (segment.Finished >= segment.Records)
                {
                    DeleteSegment(number);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Analytics: the queued events in {SegmentPath(number)} could not be read: {e.Message}");
            }
        }

        DamagedRecords = damaged;
        if (damaged > 0)
        {
            Log.Warning($"Analytics: {damaged} damaged record(s) in the queue were skipped (a write cut short).");
        }

        if (_events.Count > 0)
        {
            Log.Info($"Analytics: {_events.Count} event(s) left from an earlier run are queued for the maker's servers.");
        }

        DropPastTheCap();
    }

    /// <summary>The records of one segment whose line is whole and whose check matches, in order.</summary>
    private static List<byte[]> ReadRecords(byte[] content, ref int damaged)
    {
        var records = new List<byte[]>();
        var start = 0;
        while (start < content.Length)
        {
            var end = Array.IndexOf(content, (byte)'\n', start);
            if (end < 0)
            {
                damaged++;
                break;
            }

            var line = content.AsSpan(start, end - start);
            start = end + 1;
            if (line.Length < 10 || line[8] != (byte)' ')
            {
                damaged++;
                continue;
            }

            var json = line[9..].ToArray();
            if (Encoding.ASCII.GetString(line[..8]) != Check(json) || !IsEvent(json))
            {
                damaged++;
                continue;
            }

            records.Add(json);
        }

        return records;
    }

    private static bool IsEvent(byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                && document.RootElement.TryGetProperty("time", out var time) && time.TryGetDateTimeOffset(out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static (string Id, DateTimeOffset Time) Identify(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        return (document.RootElement.GetProperty("id").GetString()!, document.RootElement.GetProperty("time").GetDateTimeOffset());
    }

    private int ReadFinished(long number)
    {
        var path = DonePath(number);
        return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private static string Check(byte[] json) => Convert.ToHexStringLower(RecordCheck.Sha256(json).AsSpan(0, 4));

    private string SegmentPath(long number) => Path.Combine(FolderPath, number.ToString("D16", CultureInfo.InvariantCulture) + SegmentExtension);

    private string DonePath(long number) => Path.Combine(FolderPath, number.ToString("D16", CultureInfo.InvariantCulture) + DoneExtension);

    private sealed class Segment
    {
        public int Records { get; set; }

        public int Finished { get; set; }
    }
}
