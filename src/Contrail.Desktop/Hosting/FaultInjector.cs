using System.Runtime.CompilerServices;
using Contrail.Engine.Core;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The test hook behind the environment variable CONTRAIL_FAULT_AT_FRAME=N: it throws from inside
/// the frame loop at frame N, so tests can see that a fault is reported and ends the run with 1.
/// N:thread throws on a thread of its own instead, and N:task leaves a failed task that nobody
/// looks at and lets the collector find it, so tests can see that faults away from the frame loop
/// reach the log too.
/// </summary>
internal sealed class FaultInjector : Component
{
    public const string Variable = "CONTRAIL_FAULT_AT_FRAME";

    private bool _done;

    public int AtFrame { get; set; }

    /// <summary>Where the fault is thrown: empty for the frame loop, "thread" or "task".</summary>
    public string Place { get; set; } = string.Empty;

    /// <summary>Reads the variable's value: a frame above 0, optionally followed by ":thread" or ":task".</summary>
    public static bool TryParse(string value, out int frame, out string place)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        place = colon < 0 ? string.Empty : value[(colon + 1)..];
        var frameText = colon < 0 ? value : value[..colon];
        return int.TryParse(frameText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frame)
            && frame > 0
            && place is "" or "thread" or "task";
    }

    protected override void Update()
    {
        if (Time.FrameCount < AtFrame || _done)
        {
            return;
        }

        var message = $"Injected fault at frame {Time.FrameCount} ({Variable}={AtFrame}{(Place.Length > 0 ? ":" + Place : string.Empty)}).";
        switch (Place)
        {
            case "thread":
                _done = true;
                new Thread(() => throw new InvalidOperationException(message)) { IsBackground = true, Name = "Injected fault" }.Start();
                break;
            case "task":
                _done = true;
                LeaveFailedTask(message);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                break;
            default:
                throw new InvalidOperationException(message);
        }
    }

    // Not inlined, so no reference to the task outlives this call and the collector can finalize it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFailedTask(string message) =>
        Task.Run(() => throw new InvalidOperationException(message)).ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
}
