using System.Buffers;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// The reports, VPN checks and analytics events, written by one thread. Requests queue their writes; the writer
/// takes everything waiting (up to <see cref="MaxBatch"/>), commits it in one transaction and only
/// then tells each request, so every answered report is in the store and one commit serves a
/// whole group of requests. A store that cannot be opened or written fails the waiting reports
/// (503) and is tried again after <see cref="BackendOptions.ReopenInterval"/>; nothing else of the
/// server depends on it.
/// </summary>
internal sealed class StatsStore : IAsyncDisposable
{
    internal const int MaxBatch = 1024;

    /// <summary>
    /// Bounded, so a flood waits for the disk instead of growing the heap. Each write in it is
    /// also an open request, which Kestrel's connection limits bound as well.
    /// </summary>
    private const int QueueCapacity = 4096;

    /// <summary>About one answer's round trip on loopback: long enough for the next request of a client to arrive.</summary>
    private static readonly TimeSpan SpinTime = TimeSpan.FromMicroseconds(300);

    private static readonly TimeSpan FailureLogInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan OpenFailureLogInterval = TimeSpan.FromSeconds(30);

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _pairsBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? _pairsWriter;

    private readonly BackendOptions _options;
    private readonly IStatsStorage _storage;
    private readonly ILogger _log;
    private readonly Channel<PendingWrite> _queue;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _firstOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private long _lastOpenAttempt;
    private bool _openAttempted;
    private bool _hadTrouble;
    private volatile bool _available;

    private long _lastFailureLog;
    private long _lastOpenFailureLog;
    private string? _lastOpenFailure;
    private int _failedReports;
    private int _failedChecks;
    private int _failedBatches;
    private long _refusedChecks;
    private long _batches;
    private long _rows;
    private string? _lastFailureReason;

    public StatsStore(BackendOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _storage = options.PostgresConnectionString is null ? new SqliteStatsStorage(options, log) : new PostgresStatsStorage(options);
        _queue = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });

        // The stores' calls block (the commit waits for the disk), so the writer has a thread of its own.
        var thread = new Thread(Run) { IsBackground = true, Name = "Stats writer" };
        thread.Start();
    }

    /// <summary>The store as log lines and the page name it.</summary>
    public string DatabasePath => _options.StoreName;

    /// <summary>
    /// Completes once the writer has tried to open the store the first time (whether it could or
    /// not): until then a reader may find the file missing or without its tables.
    /// </summary>
    public Task FirstOpen => _firstOpen.Task;

    /// <summary>True while the writer's connection is open and its last commit went through.</summary>
    public bool Available => _available;

    /// <summary>Completes true once the report is committed, false when it could not be stored.</summary>
    public async ValueTask<bool> StoreAsync(ProgressReport report, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite(report);
        try
        {
            await _queue.Writer.WriteAsync(pending, cancellationToken).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            // The client left while the queue was full; nobody is waiting for an answer.
            return false;
        }

        // Once queued it is committed or failed whatever the client does meanwhile.
        return await pending.Stored.ConfigureAwait(false);
    }

    /// <summary>The number of the batch's events new to the store once committed; null when it could not be stored.</summary>
    public async ValueTask<int?> StoreAsync(AnalyticsEventBatch events, DateTimeOffset received, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite(events, received);
        try
        {
            await _queue.Writer.WriteAsync(pending, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ChannelClosedException or OperationCanceledException)
        {
            return null;
        }

        return await pending.Stored.ConfigureAwait(false) ? pending.StoredEvents : null;
    }

    /// <summary>
    /// Queues a check; its answer does not wait for the commit, only for room in the queue, so a
    /// flood of checks is slowed to the store's pace instead of being dropped. A check that cannot
    /// be queued (the server is stopping) is counted in the log.
    /// </summary>
    public async ValueTask RecordAsync(VpnCheck check, CancellationToken cancellationToken)
    {
        try
        {
            await _queue.Writer.WriteAsync(new PendingWrite(check), cancellationToken).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            Interlocked.Increment(ref _refusedChecks);
        }

        // A client that leaves while its check waits for room is never answered: nothing to record.
    }

    /// <summary>A connection for reading apart from the writer; throws when the store cannot be read.</summary>
    public Task<DbConnection> OpenReaderAsync(CancellationToken cancellationToken) => _storage.OpenReaderAsync(cancellationToken);

    /// <summary>Commits what is waiting, then closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopped.Task.ConfigureAwait(false);
        _storage.Dispose();
    }

    internal static string Timestamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The pairs as a JSON array of [name, value] arrays, order and repeats kept.</summary>
    internal static string PairsJson(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        var buffer = _pairsBuffer ??= new ArrayBufferWriter<byte>(1024);
        // Stored text stays readable (no \u escapes for letters); it is JSON, never HTML.
        var writer = _pairsWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        buffer.ResetWrittenCount();
        writer.Reset();
        writer.WriteStartArray();
        foreach (var pair in pairs)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(pair.Key);
            writer.WriteStringValue(pair.Value);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Run()
    {
        try
        {
            // Open at once, so a bad store is named in the log at start and not at the first report.
            EnsureOpen();
            _firstOpen.TrySetResult();
            var reader = _queue.Reader;
            var batch = new List<PendingWrite>(MaxBatch);
            while (WaitForWork(reader))
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var item))
                {
                    batch.Add(item);
                }

                if (batch.Count > 0)
                {
                    Commit(batch);
                    batch.Clear();
                }

                FlushCounts();
            }
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "The stats writer stopped: {Message}", e.Message);
            _queue.Writer.TryComplete();
            while (_queue.Reader.TryRead(out var left))
            {
                left.Complete(false);
            }
        }
        finally
        {
            _available = false;
            _storage.Close();
            FlushCounts(force: true);
            _log.LogDebug("Stats writer stopped: {Rows} write(s) committed in {Batches} transaction(s).", _rows, _batches);
            _firstOpen.TrySetResult();
            _stopped.TrySetResult();
        }
    }

    /// <summary>Waits for writes, waking once a second while failures are still untold, so none goes unlogged.</summary>
    private bool WaitForWork(ChannelReader<PendingWrite> reader)
    {
        // Under load the next write comes within microseconds: a short spin saves the writer the
        // sleep and wake-up it would otherwise pay between every two commits.
        var spinner = default(SpinWait);
        var began = Stopwatch.GetTimestamp();
        while (!reader.TryPeek(out _) && !reader.Completion.IsCompleted && Stopwatch.GetElapsedTime(began) < SpinTime)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }

        var waiting = reader.WaitToReadAsync().AsTask();
        while (_failedReports + _failedChecks + _failedBatches > 0 && !waiting.Wait(FailureLogInterval))
        {
            FlushCounts();
        }

        return waiting.GetAwaiter().GetResult();
    }

    private void Commit(List<PendingWrite> batch)
    {
        if (!EnsureOpen())
        {
            Fail(batch, "the database is unavailable");
            return;
        }

        string? misplaced;
        try
        {
            _storage.Commit(batch);
            misplaced = _storage.CheckInPlace();
        }
        catch (Exception e) when (_storage.IsStoreFailure(e))
        {
            var reason = e.Message.TrimEnd('.');
            Fail(batch, reason);
            // A full disk or a competing writer passes; anything else means the store itself is in
            // trouble, so start again from opening it.
            if (!_storage.IsPassing(e))
            {
                Lose(reason);
            }

            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong, no request may be left waiting, and the writer goes on.
            _log.LogError(e, "Stats database {Path}: the writer failed: {Message}", DatabasePath, e.Message);
            Fail(batch, e.Message.TrimEnd('.'));
            Lose(e.Message.TrimEnd('.'));
            return;
        }

        if (misplaced is not null)
        {
            // Committed, but not where the next start reads: the requests must not hear "stored".
            Fail(batch, misplaced);
            Lose(misplaced);
            return;
        }

        _available = true;
        _batches++;
        _rows += batch.Count;
        foreach (var item in batch)
        {
            item.Complete(true);
        }

        if (_failedReports + _failedChecks + _failedBatches > 0)
        {
            FlushFailureLog();
        }
    }

    private void Lose(string reason)
    {
        _storage.Close();
        _available = false;
        _hadTrouble = true;
        _lastFailureReason = reason;
    }

    private bool EnsureOpen()
    {
        if (_storage.IsOpen)
        {
            return true;
        }

        var now = Stopwatch.GetTimestamp();
        if (_openAttempted && Stopwatch.GetElapsedTime(_lastOpenAttempt, now) < _options.ReopenInterval)
        {
            return false;
        }

        _openAttempted = true;
        _lastOpenAttempt = now;
        try
        {
            _storage.Open();
            _available = true;
            _log.LogInformation(_hadTrouble ? "Stats database {Path} is usable again." : "Stats database {Path} open.", DatabasePath);
            _hadTrouble = false;
            _lastOpenFailure = null;
            return true;
        }
        catch (Exception e) when (_storage.IsStoreFailure(e))
        {
            _storage.Close();
            _available = false;
            _hadTrouble = true;
            var reason = e.Message.TrimEnd('.');
            // Tried again every few seconds (or at every batch): one outage is told once, then only now and then.
            if (_lastOpenFailure is null || Stopwatch.GetElapsedTime(_lastOpenFailureLog, now) >= OpenFailureLogInterval)
            {
                _lastOpenFailure = reason;
                _lastOpenFailureLog = now;
                _log.LogError(
                    "Stats database {Path} cannot be used: {Message}. Progress reports answer 503 until it can; the consent documents and the VPN check go on.",
                    DatabasePath, reason);
            }

            return false;
        }
    }

    private void Fail(List<PendingWrite> batch, string reason)
    {
        foreach (var item in batch)
        {
            if (item.Report is not null)
            {
                _failedReports++;
            }
            else if (item.Events is not null)
            {
                _failedBatches++;
            }
            else
            {
                _failedChecks++;
            }

            item.Complete(false);
        }

        // One line per second at most: a dead disk under load must not also flood the log.
        var now = Stopwatch.GetTimestamp();
        if (reason != _lastFailureReason || Stopwatch.GetElapsedTime(_lastFailureLog, now) >= FailureLogInterval)
        {
            _lastFailureReason = reason;
            FlushFailureLog();
        }
        else
        {
            _lastFailureReason = reason;
        }
    }

    /// <summary>Tells failures not yet told once their second is over (or at the end), and checks refused at the door.</summary>
    private void FlushCounts(bool force = false)
    {
        if (_failedReports + _failedChecks + _failedBatches > 0
            && (force || Stopwatch.GetElapsedTime(_lastFailureLog) >= FailureLogInterval))
        {
            FlushFailureLog();
        }

        if (Interlocked.Exchange(ref _refusedChecks, 0) is var refused and > 0)
        {
            _log.LogWarning("{Count} VPN check(s) not recorded: the stats writer is stopping.", refused);
        }
    }

    private void FlushFailureLog()
    {
        if (_failedReports + _failedChecks > 0)
        {
            _log.LogError(
                "Stats database {Path}: {Reports} report(s) not stored and answered 503, {Checks} VPN check(s) not recorded: {Reason}.",
                DatabasePath, _failedReports, _failedChecks, _lastFailureReason);
        }

        if (_failedBatches > 0)
        {
            _log.LogError(
                "Stats database {Path}: {Batches} analytics batch(es) not stored and answered 503: {Reason}.",
                DatabasePath, _failedBatches, _lastFailureReason);
        }

        _failedReports = _failedChecks = _failedBatches = 0;
        _lastFailureLog = Stopwatch.GetTimestamp();
    }
}
