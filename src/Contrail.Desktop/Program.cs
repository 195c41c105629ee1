using Contrail.Desktop.Configuration;
using Contrail.Desktop.Hosting;

namespace Contrail.Desktop;

/// <summary>
/// The desktop program. Exit codes: 0 for a normal end, 1 for an unhandled fault (logged with its
/// stack trace and written to standard error) or a window asked for where no display is, 2 for a
/// command line or settings that cannot be used.
/// </summary>
/// <remarks>
/// Test hook: the environment variable CONTRAIL_FAULT_AT_FRAME=N makes the game throw from inside
/// frame N, so the fault path can be tested end to end; N:thread and N:task throw away from the
/// frame loop instead (see FaultInjector). It is not a setting and appears in no help.
/// </remarks>
public static class Program
{
    public const int ExitOk = 0;

    public const int ExitFault = 1;

    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        ProcessFaults.Hook();

        // A line that surely asks for a window starts the windowed start-up at once: the window
        // opens (hidden) on this thread while a worker parses the line and makes everything else.
        var start = WindowedStartUp.BeginIfWindowed(args);
        var outcome = start?.CommandLine ?? new HostCommandLine().Parse(args);
        if (outcome.Options is not { Headless: false })
        {
            // No window after all: it was never shown.
            start?.CloseWindow();
        }

        if (outcome.IsUsageError)
        {
            foreach (var error in outcome.Errors)
            {
                Console.Error.WriteLine(error);
            }

            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }

        if (outcome.IsInformationRequest)
        {
            return outcome.ParseResult.Invoke();
        }

        var options = outcome.Options!;
        DesktopHost? host = null;
        try
        {
            if (options.Headless)
            {
                host = DesktopHost.Open(options, HostConfiguration.DefaultSettingsFile);
                return new HeadlessHost(host).Run();
            }

            start ??= WindowedStartUp.Begin(outcome);
            host = start.OpenHost();
            return start.Run(host);
        }
        catch (SettingsException e)
        {
            Engine.Logging.Log.Error(e.Message);
            if (!Logging.HostLogging.ConsoleIsOpen)
            {
                // The log was not open yet (or no longer): the console hears of it only here.
                Console.Error.WriteLine(e.Message);
            }

            return ExitUsage;
        }
        catch (DisplayUnavailableException e)
        {
            Engine.Logging.Log.Error(e.Message);
            if (!Logging.HostLogging.ConsoleIsOpen)
            {
                // The log was not open yet (or no longer): the console hears of it only here.
                Console.Error.WriteLine(e.Message);
            }

            return ExitFault;
        }
        catch (Exception e)
        {
            ProcessFaults.ReportFatal(e);
            return ExitFault;
        }
        finally
        {
            host?.Dispose();
        }
    }
}
