using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.StoreWriter;

/// <summary>Passes the store's log lines to stderr, where the crash checker collects them, and remembers whether any line was a complaint.</summary>
internal sealed class StderrLogSink : ILogSink
{
    public bool SawProblem { get; private set; }

    public void Write(LogLevel level, string category, string message)
    {
        SawProblem |= level != LogLevel.Info;
        Console.Error.WriteLine($"{level}: {message}");
    }
}
