using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>Where an embedding host wants the server's log lines: level, category, text (with any exception appended).</summary>
public delegate void BackendLog(LogLevel level, string category, string message);
