namespace Contrail.Engine.Logging;

/// <summary>Where log lines end up: the host's log file, the console, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
