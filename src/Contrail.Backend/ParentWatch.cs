using System.Diagnostics;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// Started by another program (<c>Backend:ParentProcessId</c>): stops the server in order once that
/// program is gone, even killed outright. Two signs, whichever comes first: standard input, a pipe
/// the parent holds, reaching its end; and the parent's process id no longer naming the process
/// it named at start (polled each second).
/// </summary>
internal sealed class ParentWatch(int parentId, IHostApplicationLifetime lifetime, ILogger<ParentWatch> log, TimeProvider clock) : BackgroundService
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var startedAt = StartTime(parentId);
        if (startedAt is null)
        {
            Gone("the process that started the server is not running");
            return;
        }

        if (StandardInputIsPipe())
        {
            var thread = new Thread(() => WatchInput(stoppingToken)) { IsBackground = true, Name = "Parent input watch" };
            thread.Start();
        }

        using var timer = new PeriodicTimer(PollInterval, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                if (StartTime(parentId) != startedAt)
                {
                    Gone("the process that started the server has ended");
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping anyway.
        }
    }

    private void WatchInput(CancellationToken stopping)
    {
        try
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (!stopping.IsCancellationRequested && input.Read(buffer, 0, buffer.Length) > 0)
            {
                // What the parent writes means nothing; only the end of the pipe does.
            }
        }
        catch (IOException)
        {
            // A broken pipe is the same end.
        }

        if (!stopping.IsCancellationRequested)
        {
            Gone("standard input, held by the process that started the server, has closed");
        }
    }

    private void Gone(string reason)
    {
        log.LogInformation("Stopping: {Reason}.", reason);
        lifetime.StopApplication();
    }

    /// <summary>When the process with this id started, or null when none runs (a reused id starts later).</summary>
    private static DateTime? StartTime(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return process.HasExited ? null : process.StartTime;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Only a pipe or a socket is the parent's: an input read from /dev/null or a file ends at once
    /// and says nothing about the parent.
    /// </summary>
    private static bool StandardInputIsPipe()
    {
        if (!Console.IsInputRedirected)
        {
            return false;
        }

        if (!OperatingSystem.IsLinux())
        {
            return OperatingSystem.IsWindows();
        }

        try
        {
            var target = File.ResolveLinkTarget("/proc/self/fd/0", returnFinalTarget: false)?.FullName ?? "";
            var name = Path.GetFileName(target);
            return name.StartsWith("pipe:", StringComparison.Ordinal) || name.StartsWith("socket:", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
