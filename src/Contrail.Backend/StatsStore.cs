using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// The SQLite file of reports and VPN checks, written by one thread. Requests queue their writes;
/// the writer takes everything waiting (up to <see cref="MaxBatch"/>), commits it in one
/// transaction and only then tells each request, so every answered report is in the file and one
/// commit (and with <c>Backend:Synchronous=Full</c> one flush) serves a whole group of requests. A file that cannot be opened or written fails the
/// waiting reports (503) and is tried again after <see cref="BackendOptions.ReopenInterval"/>;
/// nothing else of the server depends on it.
/// </summary>
internal sealed class StatsStore : IAsyncDisposable
{
    internal const int MaxBatch = 1024;

    /// <summary>
    /// Bounded, so a flood waits for the disk instead of growing the heap. Each report in it is
    /// also an open request, which Kestrel's connection limit bounds as well.
    /// </summary>
    private const int QueueCapacity = 4096;

    private static readonly TimeSpan FailureLogInterval = TimeSpan.FromSeconds(1);

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY,
            received TEXT NOT NULL,
            game_id TEXT NOT NULL,
            gaid TEXT NOT NULL,
            score INTEGER,
            pairs TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS reports_received ON reports (received);
        CREATE INDEX IF NOT EXISTS reports_gaid_score ON reports (gaid, score);
        CREATE TABLE IF NOT EXISTS vpn_checks (
            id INTEGER PRIMARY KEY,
            received TEXT NOT NULL,
            package TEXT NOT NULL,
            gaid TEXT NOT NULL,
            vd TEXT,
            is_valid_user INTEGER NOT NULL);
        """;

    private readonly BackendOptions _options;
    private readonly ILogger _log;
    private readonly Channel<PendingWrite> _queue;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _firstOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ArrayBufferWriter<byte> _pairsBuffer = new(1024);
    private readonly Utf8JsonWriter _pairsWriter;

    private StatsDatabase? _connection;
    private StatsStatement? _insertReport;
    private StatsStatement? _insertCheck;
    private long _lastOpenAttempt;
    private bool _openAttempted;
    private bool _hadTrouble;

    private long _lastFailureLog;
    private long _droppedChecks;
    private long _lastDropLog;
    private int _failedReports;
    private int _failedChecks;
    private string? _lastFailureReason;

    public StatsStore(BackendOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _queue = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        // Stored text stays readable in the file (no \u escapes for letters); it is JSON, never HTML.
        _pairsWriter = new Utf8JsonWriter(_pairsBuffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

        // SQLite calls block (the commit waits for the disk), so the writer has a thread of its own.
        var thread = new Thread(Run) { IsBackground = true, Name = "Stats writer" };
        thread.Start();
    }

    public string DatabasePath => _options.DatabasePath;

    /// <summary>
    /// Completes once the writer has tried to open the file the first time (whether it could or
    /// not): until then a reader of the file may find it missing or without its tables.
    /// </summary>
    public Task FirstOpen => _firstOpen.Task;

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

    /// <summary>Records a check without making its answer wait; a check that cannot be recorded is logged.</summary>
    public void Record(VpnCheck check)
    {
        if (_queue.Writer.TryWrite(new PendingWrite(check)))
        {
            return;
        }

        // Counted, and told at most once a second, so a flood of checks cannot flood the log too.
        var dropped = Interlocked.Increment(ref _droppedChecks);
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _lastDropLog);
        if ((last == 0 || Stopwatch.GetElapsedTime(last, now) >= FailureLogInterval)
            && Interlocked.CompareExchange(ref _lastDropLog, now, last) == last)
        {
            Interlocked.Add(ref _droppedChecks, -dropped);
            _log.LogWarning("{Count} VPN check(s) not recorded: the stats writer is full or stopped.", dropped);
        }
    }

    /// <summary>Commits what is waiting, then closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopped.Task.ConfigureAwait(false);
    }

    private void Run()
    {
        try
        {
            // Open at once, so a bad file is named in the log at start and not at the first report.
            EnsureOpen();
            _firstOpen.TrySetResult();
            var reader = _queue.Reader;
            var batch = new List<PendingWrite>(MaxBatch);
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var item))
                {
                    batch.Add(item);
                }

                try
                {
                    Commit(batch);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Whatever went wrong, no request may be left waiting, and the writer goes on.
                    _log.LogError(e, "Stats database {Path}: the writer failed: {Message}", DatabasePath, e.Message);
                    CloseConnection();
                    _hadTrouble = true;
                    Fail(batch, e.Message);
                }

                batch.Clear();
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
            CloseConnection();
            _firstOpen.TrySetResult();
            _stopped.TrySetResult();
        }
    }

    private void Commit(List<PendingWrite> batch)
    {
        if (!EnsureOpen())
        {
            Fail(batch, "the database is unavailable");
            return;
        }

        var open = false;
        try
        {
            // IMMEDIATE takes the write lock at once, so a competing writer is waited for (up to the busy timeout) before any insert.
            _connection!.Execute("BEGIN IMMEDIATE");
            open = true;
            foreach (var item in batch)
            {
                if (item.Report is { } report)
                {
                    Insert(report);
                }
                else if (item.Check is { } check)
                {
                    Insert(check);
                }
            }

            _connection.Execute("COMMIT");
            open = false;
        }
        catch (DatabaseException e)
        {
            try
            {
                if (open)
                {
                    _connection!.Execute("ROLLBACK");
                }
            }
            catch (DatabaseException)
            {
                // A failed commit may already have rolled back.
            }

            Fail(batch, e.Message.TrimEnd('.'));
            // A full disk or a competing writer passes; anything else means the file itself is in
            // trouble, so start again from opening it.
            if (e.Code is not (DatabaseException.Full or DatabaseException.Busy or DatabaseException.Locked))
            {
                _log.LogError("Stats database {Path} failed: {Message}. Reports answer 503 until it can be opened again.", DatabasePath, e.Message.TrimEnd('.'));
                CloseConnection();
                _hadTrouble = true;
            }

            return;
        }

        foreach (var item in batch)
        {
            item.Complete(true);
        }

        if (_failedReports + _failedChecks > 0)
        {
            FlushFailureLog();
        }
    }

    private void Insert(ProgressReport report)
    {
        var insert = _insertReport!;
        insert.Bind(1, Timestamp(report.Received));
        insert.Bind(2, report.GameId);
        insert.Bind(3, report.Gaid);
        insert.Bind(4, report.Score);
        insert.Bind(5, PairsJson(report.Pairs));
        insert.Run();
    }

    private void Insert(VpnCheck check)
    {
        var insert = _insertCheck!;
        insert.Bind(1, Timestamp(check.Received));
        insert.Bind(2, check.Package);
        insert.Bind(3, check.Gaid);
        insert.Bind(4, check.Vd);
        insert.Bind(5, check.IsValidUser ? 1 : 0);
        insert.Run();
    }

    internal static string Timestamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The pairs as a JSON array of [name, value] arrays, order and repeats kept.</summary>
    private string PairsJson(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        _pairsBuffer.ResetWrittenCount();
        _pairsWriter.Reset();
        _pairsWriter.WriteStartArray();
        foreach (var pair in pairs)
        {
            _pairsWriter.WriteStartArray();
            _pairsWriter.WriteStringValue(pair.Key);
            _pairsWriter.WriteStringValue(pair.Value);
            _pairsWriter.WriteEndArray();
        }

        _pairsWriter.WriteEndArray();
        _pairsWriter.Flush();
        return Encoding.UTF8.GetString(_pairsBuffer.WrittenSpan);
    }

    private bool EnsureOpen()
    {
        if (_connection is not null)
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
        StatsDatabase? connection = null;
        try
        {
            if (Path.GetDirectoryName(DatabasePath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            connection = StatsDatabase.Open(DatabasePath, readOnly: false, _options.BusyTimeoutMilliseconds);
            var journal = Convert.ToString(connection.Scalar("PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                _log.LogWarning("Stats database {Path} kept journal mode {Mode} instead of WAL.", DatabasePath, journal);
            }

            // NORMAL (in WAL mode): a commit is in the file when the request hears of it and
            // survives a crash of this process; the flush to the disk waits for a checkpoint.
            // FULL: it is flushed before the request hears of it, and survives a power cut.
            connection.Execute(_options.FlushEachCommit ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
            if (_options.MaxDatabaseMegabytes > 0)
            {
                var pageSize = Convert.ToInt64(connection.Scalar("PRAGMA page_size"), CultureInfo.InvariantCulture);
                connection.Execute($"PRAGMA max_page_count = {_options.MaxDatabaseMegabytes * 1024 * 1024 / pageSize}");
            }

            connection.Execute(Schema);
            _insertReport = connection.Prepare("INSERT INTO reports (received, game_id, gaid, score, pairs) VALUES (?1, ?2, ?3, ?4, ?5)");
            _insertCheck = connection.Prepare("INSERT INTO vpn_checks (received, package, gaid, vd, is_valid_user) VALUES (?1, ?2, ?3, ?4, ?5)");
            _connection = connection;
            _log.LogInformation(_hadTrouble ? "Stats database {Path} is usable again." : "Stats database {Path} open.", DatabasePath);
            _hadTrouble = false;
            return true;
        }
        catch (Exception e) when (e is DatabaseException or IOException or UnauthorizedAccessException)
        {
            _insertReport?.Dispose();
            _insertCheck?.Dispose();
            _insertReport = _insertCheck = null;
            connection?.Dispose();
            _hadTrouble = true;
            _log.LogError(
                "Stats database {Path} cannot be used: {Message}. Progress reports answer 503 until it can; the consent documents and the VPN check go on.",
                DatabasePath, e.Message.TrimEnd('.'));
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
    }

    private void FlushFailureLog()
    {
        _log.LogError(
            "Stats database {Path}: {Reports} report(s) not stored and answered 503, {Checks} VPN check(s) not recorded: {Reason}.",
            DatabasePath, _failedReports, _failedChecks, _lastFailureReason);
        _failedReports = _failedChecks = 0;
        _lastFailureLog = Stopwatch.GetTimestamp();
    }

    private void CloseConnection()
    {
        _insertReport?.Dispose();
        _insertCheck?.Dispose();
        _insertReport = _insertCheck = null;
        _connection?.Dispose();
        _connection = null;
    }
}
