using System.Runtime.InteropServices;

namespace Contrail.Backend;

/// <summary>Running alone: completes on Ctrl+C, SIGTERM or SIGQUIT, which then stop the server instead of the process at once.</summary>
internal sealed class ShutdownSignal : IDisposable
{
    private readonly TaskCompletionSource _signalled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly PosixSignalRegistration[] _registrations;

    public ShutdownSignal()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop),
        ];
    }

    public Task Signalled => _signalled.Task;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void Stop(PosixSignalContext context)
    {
        // The server stops in order (running requests finish, waiting reports are committed); the process ends after.
        context.Cancel = true;
        _signalled.TrySetResult();
    }
}
