using Contrail.Engine.Logging;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Logging;

/// <summary>
/// The host's two sinks, filtered as the "Logging" settings say: the log file in the data folder,
/// and the console, which shows warnings and errors unless the command line asked for everything.
/// Attached to the platform log while it lives.
/// </summary>
public sealed class HostLogging : IDisposable
{
    private readonly InOrder _sinks;
    private bool _disposed;

    private HostLogging(FileLogSink fileLog, LogFilter fileFilter, ConsoleLogSink consoleLog, LogFilter consoleFilter)
    {
        FileLog = fileLog;
        FileFilter = fileFilter;
        ConsoleFilter = consoleFilter;
        // What the file keeps is what is counted: a category quietened by the settings is not a warning the user sees.
        _sinks = new InOrder(
            new FilteredLogSink(fileLog, fileFilter),
            new FilteredLogSink(new FilteredLogSink(consoleLog, fileFilter), consoleFilter),
            new FilteredLogSink(Counts, fileFilter));
        Log.AddSink(_sinks);
        Interlocked.Increment(ref _openConsoles);
    }

    private static int _openConsoles;

    /// <summary>Whether a host's log is attached, so a line given to the log reaches the console already.</summary>
    public static bool ConsoleIsOpen => Volatile.Read(ref _openConsoles) > 0;

    /// <summary>The warnings and errors the log file has had.</summary>
    public LogLevelCounter Counts { get; } = new();

    public FileLogSink FileLog { get; }

    public LogFilter FileFilter { get; }

    /// <summary>What the console keeps of what the file keeps.</summary>
    public LogFilter ConsoleFilter { get; }

    /// <summary>
    /// Reads the filters (a level that cannot be read throws <see cref="Configuration.SettingsException"/>
    /// before any file is opened), opens the log file and attaches both sinks.
    /// </summary>
    /// <param name="everythingToConsole">The console shows every line the file does (--log-console).</param>
    /// <param name="console">Where the console lines go; standard output when null.</param>
    public static HostLogging Open(IConfiguration configuration, string dataFolder, bool everythingToConsole, TextWriter? console = null)
    {
        var fileFilter = LoggingSettings.ReadFilter(configuration);
        var consoleFilter = everythingToConsole ? LogFilter.Everything : LoggingSettings.ReadConsoleFilter(configuration);
        var fileLog = new FileLogSink(dataFolder);
        return new HostLogging(fileLog, fileFilter, console is null ? new ConsoleLogSink() : new ConsoleLogSink(console), consoleFilter);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Log.RemoveSink(_sinks);
        Interlocked.Decrement(ref _openConsoles);
        FileLog.Dispose();
    }

    /// <summary>
    /// The sinks told of one line at a time, so lines written at once on two threads are in the same
    /// order in the file and on the console.
    /// </summary>
    private sealed class InOrder(params ILogSink[] sinks) : ILogSink
    {
        private readonly Lock _gate = new();

        public void Write(LogLevel level, string category, string message)
        {
            lock (_gate)
            {
                foreach (var sink in sinks)
                {
                    sink.Write(level, category, message);
                }
            }
        }
    }
}
