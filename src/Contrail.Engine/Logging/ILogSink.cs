namespace Contrail.Engine.Logging;

/// <summary>Where log lines end up: the host's log file, the console, a test's capture.</summary>
public interface ILogSink
{
    /// <summary>One line: its level, the component or service that wrote it (see <see cref="LogCategory"/>), and its text.</summary>
    void Write(LogLevel level, string category, string message);
}
