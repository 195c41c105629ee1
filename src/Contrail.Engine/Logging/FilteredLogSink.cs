namespace Contrail.Engine.Logging;

/// <summary>Passes on to another sink only the lines its filter keeps.</summary>
public sealed class FilteredLogSink(ILogSink inner, LogFilter filter) : ILogSink
{
    public ILogSink Inner => inner;

    public LogFilter Filter => filter;

    public void Write(LogLevel level, string category, string message)
    {
        if (filter.IsEnabled(category, level))
        {
            inner.Write(level, category, message);
        }
    }
}
