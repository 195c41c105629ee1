using System.Runtime.CompilerServices;

namespace Contrail.Engine.Logging;

/// <summary>
/// The platform log. Every line of the system goes through here; the host decides where it is
/// written and which categories and levels each sink keeps. A line's category is the source file
/// of the call (see <see cref="LogCategory"/>), so call sites name nothing; the overloads that take
/// a category are for the few places that speak for another component. Sinks are called on the
/// calling thread, so a sink must be thread-safe.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static volatile ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string message, [CallerFilePath] string callerFilePath = "") =>
        Write(LogLevel.Info, message, callerFilePath);

    public static void Warning(string message, [CallerFilePath] string callerFilePath = "") =>
        Write(LogLevel.Warning, message, callerFilePath);

    public static void Error(string message, [CallerFilePath] string callerFilePath = "") =>
        Write(LogLevel.Error, message, callerFilePath);

    public static void Exception(Exception exception, [CallerFilePath] string callerFilePath = "") =>
        Write(LogLevel.Error, exception.ToString(), callerFilePath);

    public static void Write(LogLevel level, string message, [CallerFilePath] string callerFilePath = "")
    {
        var sinks = _sinks;
        if (sinks.Length == 0)
        {
            return;
        }

        Send(sinks, level, LogCategory.FromFilePath(callerFilePath), message);
    }

    /// <summary>Writes a line under a category of the caller's choosing rather than its source file's.</summary>
    public static void Write(string category, LogLevel level, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        Send(_sinks, level, category, message);
    }

    private static void Send(ILogSink[] sinks, LogLevel level, string category, string message)
    {
        foreach (var sink in sinks)
        {
            sink.Write(level, category, message);
        }
    }
}
