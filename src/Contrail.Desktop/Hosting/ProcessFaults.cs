using Contrail.Engine.Logging;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Makes sure no fault dies silently: the one that ends the run is logged with its stack trace
/// and written to standard error, and faults on other threads and in unobserved tasks are logged.
/// </summary>
public static class ProcessFaults
{
    private static int _hooked;

    public static void Hook()
    {
        if (Interlocked.Exchange(ref _hooked, 1) == 1)
        {
            return;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The runtime ends the process after this handler; the log is all that is left.
            var text = e.ExceptionObject.ToString();
            Log.Error($"Unhandled fault outside the frame loop; the program ends.{Environment.NewLine}{text}");
            Console.Error.WriteLine(text);
        };

        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error($"A background task failed and nobody looked at its result.{Environment.NewLine}{e.Exception}");
            e.SetObserved();
        };
    }

    /// <summary>Reports the fault that stops the program; the caller then exits with 1.</summary>
    public static void ReportFatal(Exception fault)
    {
        Log.Error("Unhandled fault; the game stops.");
        Log.Exception(fault);
        Console.Error.WriteLine($"Contrail stopped on an unhandled fault:{Environment.NewLine}{fault}");
    }
}
