using Contrail.Engine.Logging;

namespace Contrail.Desktop.Logging;

/// <summary>Counts the warnings and errors written, from any thread, so a run's summary can say how it went.</summary>
public sealed class LogLevelCounter : ILogSink
{
    private int _warnings;
    private int _errors;

    public int Warnings => Volatile.Read(ref _warnings);

    public int Errors => Volatile.Read(ref _errors);

    public void Write(LogLevel level, string category, string message)
    {
        switch (level)
        {
            case LogLevel.Warning:
                Interlocked.Increment(ref _warnings);
                break;
            case LogLevel.Error:
                Interlocked.Increment(ref _errors);
                break;
        }
    }
}
