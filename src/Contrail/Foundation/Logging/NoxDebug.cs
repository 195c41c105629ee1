using System.Runtime.CompilerServices;

namespace Contrail.Foundation.Logging;

/// <summary>Shortcut for an ordinary, unforced <see cref="NoxLogger"/> line.</summary>
public static class NoxDebug
{
    public static void Log(string msg, [CallerFilePath] string callerFilePath = "") => NoxLogger.Log(msg, callerFilePath: callerFilePath);
}
