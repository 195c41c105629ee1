using System.Text;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>
/// Writes the log to contrail.log in the data folder. The previous run's file is kept as
/// contrail.log.1 (and the one before that is dropped). Every line is flushed as it is written,
/// so a crash loses nothing that was logged before it. Safe to call from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "contrail.log";

    public const string PreviousFileName = "contrail.log.1";

    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;
    private StreamWriter? _writer;

    public FileLogSink(string folder, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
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

        var stream = new FileStream(FilePath, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        // Flushed by hand once per line: a line is written in pieces, and each piece must not be a write of its own.
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public string FilePath { get; }

    /// <summary>A line without a category of its own, as a caller outside the platform log writes it.</summary>
    public void Write(LogLevel level, string message) => Write(level, LogCategory.Unknown, message);

    public void Write(LogLevel level, string category, string message)
    {
        var now = _clock.GetLocalNow();
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }

            try
            {
                LogLineFormat.Write(_writer, now, level, category, message);
                _writer.WriteLine();
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log line must never take the game down; say once that the file stops here.
                Console.Error.WriteLine($"The log file \"{FilePath}\" could not be written ({e.Message}); it ends here.");
                CloseWriter();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseWriter();
        }
    }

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
}
