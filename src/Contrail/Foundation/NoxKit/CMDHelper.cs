using System.Diagnostics;

namespace NoxKit;

/// <summary>
/// Runs external programs for developer tools. <see cref="RunCommand"/> starts the program directly,
/// never through a shell; only <see cref="RunCMD"/> hands its line to the command interpreter, since
/// running that line is what it is for. Never feed either one text that came from outside.
/// </summary>
public static class CMDHelper
{
    private static volatile string? _workingDirectory;

    /// <summary>The folder commands run in: the app's data folder, set by the host (the current folder until then).</summary>
    public static string WorkingDirectory
    {
        get => _workingDirectory ?? Environment.CurrentDirectory;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _workingDirectory = value;
        }
    }

    /// <summary>
    /// Runs <paramref name="exePath"/> with the argument line <paramref name="param"/>, its standard
    /// output redirected and discarded, its window hidden when <paramref name="isSilent"/>. The
    /// program is started only when <paramref name="isWait"/> is true or a callback is given; then
    /// the caller is blocked until it exits, and the callback runs after that. With neither, the
    /// call prepares the program and returns without starting it.
    /// </summary>
    public static void RunCommand(string exePath, string param, Action? callback = null, bool isSilent = true, bool isWait = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(exePath);
        ArgumentNullException.ThrowIfNull(param);
        var startInfo = Prepare(exePath, isSilent);
        startInfo.Arguments = param;
        Run(startInfo, callback, isWait);
    }

    /// <summary>
    /// Runs the command line <paramref name="param"/> in the platform's command interpreter:
    /// "cmd /C" on Windows, "/bin/sh -c" elsewhere. Starting and waiting as in <see cref="RunCommand"/>.
    /// </summary>
    public static void RunCMD(string param, Action? callback = null, bool isSilent = true, bool isWait = true)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (OperatingSystem.IsWindows())
        {
            RunCommand("cmd", "/C " + param, callback, isSilent, isWait);
            return;
        }

        var startInfo = Prepare("/bin/sh", isSilent);
        startInfo.ArgumentList.Add("-c");
        startInfo.ArgumentList.Add(param);
        Run(startInfo, callback, isWait);
    }

    private static ProcessStartInfo Prepare(string exePath, bool isSilent) => new(exePath)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        WorkingDirectory = WorkingDirectory,
        CreateNoWindow = isSilent,
        WindowStyle = isSilent ? ProcessWindowStyle.Hidden : ProcessWindowStyle.Normal,
    };

    private static void Run(ProcessStartInfo startInfo, Action? callback, bool isWait)
    {
        if (!isWait && callback is null)
        {
            return;
        }

        using (var process = new Process { StartInfo = startInfo })
        {
            // Nobody reads the output, but it must be drained: a child that fills the pipe would
            // block forever, and so would this caller waiting for it.
            process.OutputDataReceived += static (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.WaitForExit();
        }

        callback?.Invoke();
    }
}
