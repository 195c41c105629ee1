using System.Runtime.InteropServices;
using Contrail.Engine.Core;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// When a run is to stop: Ctrl+C or a service stop (SIGINT, SIGTERM) ends the loop after the current
/// frame, so shutdown runs in order; so does the game asking to quit (the VPN warning dismissed).
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = [];
    private volatile bool _signalled;

    public static StopSignals Listen()
    {
        var stop = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            stop._signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stop._signalled = true;
            }));
        }

        return stop;
    }

    /// <summary>Whether a signal came, or the game in <paramref name="world"/> asked to quit.</summary>
    public bool Requested(World? world) =>
        _signalled || world?.Services.GetOrNull<Contrail.Platform.IAppServices>() is Contrail.Platform.Local.App.LocalAppServices { QuitRequested: true };

    public void Dispose()
    {
        foreach (var signal in _signals)
        {
            signal.Dispose();
        }
    }
}
