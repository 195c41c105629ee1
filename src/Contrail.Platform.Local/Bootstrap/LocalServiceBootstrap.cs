using Contrail.Platform;

namespace Contrail.Platform.Local.Bootstrap;

/// <summary>
/// The service bootstrap on the desktop, where there are no native dependencies to check: it
/// answers available, after failing the configured number of times first. Each answer comes on a
/// worker thread, as the real bootstrap's does.
/// </summary>
public sealed class LocalServiceBootstrap : IServiceBootstrap
{
    private readonly BootstrapSettings _settings;
    private int _checks;

    public LocalServiceBootstrap(BootstrapSettings? settings = null)
    {
        _settings = settings ?? new BootstrapSettings();
        var errors = _settings.Validate();
        if (errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, errors), nameof(settings));
        }
    }

    /// <summary>How many checks have been started.</summary>
    public int Checks => Volatile.Read(ref _checks);

    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync()
    {
        var number = Interlocked.Increment(ref _checks);
        var status = number <= _settings.FailuresBeforeSuccess ? _settings.FailureStatus : ServiceDependencyStatus.Available;
        return Task.Run(() => status);
    }
}
