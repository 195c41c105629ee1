using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// Copies the write-ahead log into the database file on a thread and connection of its own, so
/// that the copy and its flushes to the disk never run inside a commit on the writer's thread,
/// where every waiting request would wait for them. Passive checkpoints do not hold the writer
/// up; only a log grown past <see cref="RestartFrames"/> (a writer that never pauses) is reset
/// with a checkpoint that makes the writer wait once.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    private const int RestartFrames = 16_384;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);

    private readonly SqliteConnection _connection;
    private readonly Func<bool> _inPlace;
    private readonly ILogger _log;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private long _written;
    private long _copied;

    public SqliteCheckpointer(string connectionString, Func<bool> inPlace, ILogger log)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        _inPlace = inPlace;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Stats checkpoints" };
        _thread.Start();
    }

    /// <summary>The writer says a commit went in; the next round has work.</summary>
    public void Committed() => Interlocked.Increment(ref _written);

    /// <summary>Stops copying; with <paramref name="keepOpen"/> the connection is never closed (closing would copy into the file at the path).</summary>
    public void Stop(bool keepOpen)
    {
        _stop.Set();
        _thread.Join();
        if (!keepOpen)
        {
            _connection.Dispose();
        }
    }

    public void Dispose() => Stop(keepOpen: false);

    private void Run()
    {
        while (!_stop.Wait(Interval))
        {
            var written = Interlocked.Read(ref _written);
            if (written == _copied || !_inPlace())
            {
                continue;
            }

            _copied = written;
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var reader = command.ExecuteReader();
                var frames = reader.Read() ? reader.GetInt64(1) : 0;
                reader.Close();
                if (frames > RestartFrames && _inPlace())
                {
                    command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
                    command.ExecuteNonQuery();
                }
            }
            catch (SqliteException e)
            {
                // The writer finds a file in trouble itself; a checkpoint that could not run is tried next round.
                _log.LogDebug("Checkpoint skipped: {Message}", e.Message);
            }
        }
    }
}
