using System.Diagnostics;
using System.Globalization;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// A person's mouse and keyboard on one window, through xdotool on the test's X display.
/// Positions are window pixels from the top left, as a screenshot shows them.
/// </summary>
internal sealed class XDoTool
{
    public const string ProgramPath = "/usr/bin/xdotool";

    /// <summary>How long one xdotool call may take; only a search for a window that never comes takes longer.</summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);

    private readonly string _display;

    private XDoTool(string display, string window)
    {
        _display = display;
        Window = window;
    }

    /// <summary>The X window id.</summary>
    public string Window { get; }

    /// <summary>Waits up to <paramref name="timeout"/> for the window titled <paramref name="title"/> of process <paramref name="processId"/>.</summary>
    public static XDoTool FindWindow(string display, int processId, string title, TimeSpan timeout)
    {
        if (!File.Exists(ProgramPath))
        {
            throw new InvalidOperationException($"The end-to-end test drives the window with xdotool, and {ProgramPath} is missing. Install the xdotool package (apt-get install xdotool).");
        }

        var found = Run(display, timeout, "search", "--sync", "--all", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture), "--name", $"^{title}$");
        var window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
            ?? throw new InvalidOperationException($"xdotool found no window titled \"{title}\".");
        return new XDoTool(display, window);
    }

    public void MoveTo(int x, int y) =>
        Run(_display, CallTimeout, "mousemove", "--window", Window, Number(x), Number(y));

    public void ButtonDown() => Run(_display, CallTimeout, "mousedown", "1");

    public void ButtonUp() => Run(_display, CallTimeout, "mouseup", "1");

    /// <summary>
    /// A click as a hand makes it: down, a moment, up. Raylib drops a click whose press and
    /// release reach it within one frame, so the button stays down for several frames.
    /// </summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        ButtonDown();
        Thread.Sleep(150);
        ButtonUp();
    }

    public void Key(string key) => Run(_display, CallTimeout, "key", "--window", Window, key);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Run(string display, TimeSpan timeout, params string[] arguments)
    {
        var startInfo = new ProcessStartInfo(ProgramPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        startInfo.Environment["DISPLAY"] = display;
        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        using var process = Process.Start(startInfo)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish within {timeout.TotalSeconds} s.");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} exited with {process.ExitCode}: {errors.Result.Trim()}");
        }

        return output.Result;
    }
}
