using System.Collections.Concurrent;
using System.Text;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>
/// Writes the log to contrail.log in the data folder. The previous run's file is kept as
/// contrail.log.1 (and the one before that is dropped). Safe to call from any thread.
/// <para>
/// A caller only stamps its line with the time and queues it: a writer thread of the sink's own
/// looks at the queue every <see cref="WritePeriod"/>, writes the lines in the order they were
/// queued and flushes each one, so a frame that logs does not wait for the disk. The caller shares
/// no lock and no signal with the writer: on a busy machine a writer put aside by the scheduler
/// while it held one would hold the frame up with it. An error line is different: the caller
/// waits until it, and every line before it, is on disk, because an error may be the last thing a
/// failing program says. Disposing the sink, or the process ending, writes whatever is still queued.
/// </para>
/// <para>
/// A write that fails (a full disk, a folder gone out of reach) does not end the file for good:
/// the lines that could not be written are counted by level, and the next line that arrives tries
/// the file again. Once it can be written, the first line there says how many lines, warnings and
/// errors it is missing, so the file and the run's counts agree.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "contrail.log";

    public const string PreviousFileName = "contrail.log.1";

    /// <summary>How long a line may wait in the queue before the writer thread looks at it.</summary>
    public static readonly TimeSpan WritePeriod = TimeSpan.FromMilliseconds(10);

    // Taken by whoever writes queued lines to the file (the writer thread, a caller that waits for
    // an error line, disposal), so lines reach the file whole and in the order they were queued.
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;
    private readonly ConcurrentQueue<QueuedLine> _queue = new();
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly Thread _writerThread;
    private readonly EventHandler _onProcessExit;
    private readonly Func<string, FileMode, Stream> _openFile;
    private StreamWriter? _writer;
    private volatile bool _closing;

    // What could not be written since the file last failed; only under _gate.
    private string? _failure;
    private int _missedLines;
    private int _missedWarnings;
    private int _missedErrors;

    public FileLogSink(string folder, TimeProvider? clock = null)
        : this(folder, clock, OpenFile)
    {
    }

    /// <summary>A sink whose file is opened by <paramref name="openFile"/> (path, mode); tests give the file a disk of their own.</summary>
    public FileLogSink(string folder, TimeProvider? clock, Func<string, FileMode, Stream> openFile)
    {
        ArgumentNullException.ThrowIfNull(openFile);
        _clock = clock ?? TimeProvider.System;
        _openFile = openFile;
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        var previous = Path.Combine(Path.GetFullPath(folder), PreviousFileName);
        var mode = FileMode.Create;
        if (File.Exists(FilePath))
        {
            try
            {
                File.Move(FilePath, previous, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The last run's log is held open or out of reach: add to it rather than lose it.
                mode = FileMode.Append;
            }
        }

        _writer = Writer(_openFile(FilePath, mode));
        _writerThread = new Thread(WriteQueuedLines) { IsBackground = true, Name = "Log file writer" };
        _writerThread.Start();
        _onProcessExit = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _onProcessExit;
    }

    public string FilePath { get; }

    /// <summary>A line without a category of its own, as a caller outside the platform log writes it.</summary>
    public void Write(LogLevel level, string message) => Write(level, LogCategory.Unknown, message);

    public void Write(LogLevel level, string category, string message)
    {
        if (_closing)
        {
            return;
        }

        _queue.Enqueue(new QueuedLine(_clock.GetLocalNow(), level, category, message));
        if (level >= LogLevel.Error)
        {
            Flush();
        }
    }

    /// <summary>Returns once every line queued so far is in the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            WriteQueue();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing)
            {
                return;
            }

            _closing = true;
        }

        AppDomain.CurrentDomain.ProcessExit -= _onProcessExit;
        _stop.Set();
        if (Thread.CurrentThread != _writerThread)
        {
            _writerThread.Join();
        }

        lock (_gate)
        {
            WriteQueue();
            if (_writer is null && _missedLines > 0)
            {
                // The last lines were lost and none came after them: the file still says so.
                TryReopen();
            }

            CloseWriter();
        }

        _stop.Dispose();
    }

    private void WriteQueuedLines()
    {
        while (!_stop.Wait(WritePeriod))
        {
            if (!_queue.IsEmpty)
            {
                Flush();
            }
        }
    }

    /// <summary>
    /// Writes out the queue; only under <see cref="_gate"/>. A file that failed is tried again once
    /// per call, before the first line; the lines it cannot take are counted.
    /// </summary>
    private void WriteQueue()
    {
        var reopenTried = false;
        while (_queue.TryDequeue(out var line))
        {
            if (_writer is null && !reopenTried)
            {
                reopenTried = true;
                TryReopen();
            }

            if (_writer is null)
            {
                CountMissed(line.Level);
                continue;
            }

            try
            {
                LogLineFormat.Write(_writer, line.Time, line.Level, line.Category, line.Message);
                _writer.WriteLine();
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log line must never take the game down; say once that the file has a gap from here.
                Console.Error.WriteLine($"The log file \"{FilePath}\" could not be written ({e.Message}); the lines it misses are counted until it can be written again.");
                _failure = e.Message;
                CountMissed(line.Level);
                CloseWriter();
            }
        }
    }

    private void CountMissed(LogLevel level)
    {
        _missedLines++;
        if (level == LogLevel.Warning)
        {
            _missedWarnings++;
        }
        else if (level >= LogLevel.Error)
        {
            _missedErrors++;
        }
    }

    /// <summary>Opens the file again to add to it, and says there first what it missed.</summary>
    private void TryReopen()
    {
        try
        {
            var endsMidLine = EndsMidLine();
            _writer = Writer(_openFile(FilePath, FileMode.Append));
            if (endsMidLine)
            {
                // The failed write may have left part of a line: the note starts a line of its own.
                _writer.WriteLine();
            }

            var note = $"The log file missed {_missedLines} lines ({_missedWarnings} warnings, {_missedErrors} errors) while it could not be written ({_failure}).";
            LogLineFormat.Write(_writer, _clock.GetLocalNow(), LogLevel.Warning, LogCategory.Unknown, note);
            _writer.WriteLine();
            _writer.Flush();
            _missedLines = _missedWarnings = _missedErrors = 0;
            _failure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = e.Message;
            CloseWriter();
        }
    }

    private bool EndsMidLine()
    {
        try
        {
            using var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0)
            {
                return false;
            }

            file.Seek(-1, SeekOrigin.End);
            return file.ReadByte() != '\n';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Stream OpenFile(string path, FileMode mode) =>
        new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    // Flushed by hand once per line: a line is written in pieces, and each piece must not be a write of its own.
    private static StreamWriter Writer(Stream stream) => new(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

    private void CloseWriter()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Closing a broken file can fail the same way the write did; nothing is left to save.
        }

        _writer = null;
    }

    private readonly record struct QueuedLine(DateTimeOffset Time, LogLevel Level, string Category, string Message);
}
