using System.Diagnostics;

namespace Contrail.Desktop.Tests.Support;

/// <summary>
/// An X display for the window tests: the test's own DISPLAY when it has one, else a private
/// Xvfb server on a free display number, stopped on dispose. Without Xvfb the window tests fail
/// with a message that says to install it; they are never skipped silently.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process? _server;

    public XvfbDisplay()
    {
        var inherited = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(inherited))
        {
            Display = inherited;
            return;
        }

        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "The window tests need an X display: DISPLAY is not set and Xvfb is not installed. Install the xvfb package (apt-get install xvfb).");

        // -displayfd makes the server choose a free display number itself and write it to us
        // once it accepts connections, so there is no race for the number and no polling.
        var startInfo = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
        {
            startInfo.ArgumentList.Add(argument);
        }

        _server = Process.Start(startInfo)!;
        var errors = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            throw new InvalidOperationException($"Xvfb did not report a display within {StartTimeout.TotalSeconds} s. {(errors.IsCompleted ? errors.Result : string.Empty)}");
        }

        Display = ":" + number;
        var socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(socket))
        {
            Stop();
            throw new InvalidOperationException($"Xvfb reported display {Display} but its socket {socket} is missing.");
        }
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Display { get; }

    public void Dispose() => Stop();

    private static string? FindOnPath(string name)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return folders.Append("/usr/bin").Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
    }

    private void Stop()
    {
        if (_server is null)
        {
            return;
        }

        try
        {
            if (!_server.HasExited)
            {
                _server.Kill(entireProcessTree: true);
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _server.Dispose();
    }
}
