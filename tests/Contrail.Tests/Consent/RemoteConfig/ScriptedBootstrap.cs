using Contrail.Engine.Core;
using Contrail.Platform;

namespace Contrail.Tests.Consent.RemoteConfig;

/// <summary>
/// A bootstrap that answers from a script, one entry per check (the last one repeats), each on a
/// worker thread; null in the script stands for a check that throws. Installed until disposed.
/// </summary>
public sealed class ScriptedBootstrap : IServiceBootstrap, IDisposable
{
    private readonly ServiceDependencyStatus?[] _script;

    public ScriptedBootstrap(params ServiceDependencyStatus?[] script)
    {
        _script = script.Length == 0 ? [ServiceDependencyStatus.Available] : script;
        ServiceBootstrap.Install(this);
    }

    /// <summary>Game time of each check, as the main thread started it.</summary>
    public List<float> CheckTimes { get; } = [];

    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync()
    {
        var answer = _script[Math.Min(CheckTimes.Count, _script.Length - 1)];
        CheckTimes.Add(World.Current.Time.Time);
        return Task.Run(() => answer ?? throw new InvalidOperationException("the bootstrap broke"));
    }

    public void Dispose() => ServiceBootstrap.Install(null);
}
