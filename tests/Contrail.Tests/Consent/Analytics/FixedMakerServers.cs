using Contrail.Platform;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>The maker's servers at fixed addresses, known from the start.</summary>
internal sealed class FixedMakerServers(string stats) : IMakerServers
{
    public Task<MakerServerAddresses> Addresses { get; } = Task.FromResult(MakerServerAddresses.None with { Stats = stats });
}
