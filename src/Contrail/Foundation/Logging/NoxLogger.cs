using System.Runtime.CompilerServices;

namespace Contrail.Foundation.Logging;

/// <summary>The framework's switchable log: writes through the platform log as <see cref="NoxLoggerSettings"/> allows.</summary>
public static class NoxLogger
{
    private const string PREFIX = "###";
    private const string SENSITIVE_MARK = "[!]";

    /// <summary>
    /// Writes "###" + ("[!]" when sensitive) + <paramref name="msg"/> at information level when
    /// (logging is on or <paramref name="isForced"/>) and (sensitive lines are allowed or the line is
    /// not sensitive). Forcing does not unlock a sensitive line. The line's category is the caller's
    /// source file, as if it had called the platform log itself.
    /// </summary>
    public static void Log(string msg, bool isSensitiveData = false, bool isForced = false, [CallerFilePath] string callerFilePath = "")
    {
        // One settings lookup per offered line, so a missing file costs one set of error lines.
        var settings = NoxLoggerSettings.instance;
        var isLog = settings?.isLog ?? false;
        var isLogSensitiveData = settings?.isLogSensitiveData ?? false;

        if ((isLog || isForced) && (isLogSensitiveData || !isSensitiveData))
        {
            Engine.Logging.Log.Info(PREFIX + (isSensitiveData ? SENSITIVE_MARK : string.Empty) + msg, callerFilePath);
        }
    }
}
