namespace Contrail.Engine.Logging;

/// <summary>
/// The platform log. Every line of the system goes through here; the host decides where it is
/// written. Sinks are called on the calling thread, so a sink must be thread-safe.
/// </summary>
public static class Log
{
    private static volatile ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (typeof(Log))
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (typeof(Log))
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks)
        {
            sink.Write(level, message);
        }
    }
}
