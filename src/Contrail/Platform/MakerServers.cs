using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>The maker's servers as the system sees them: the current world's <see cref="IMakerServers"/>; none known without one.</summary>
public static class MakerServers
{
    private static readonly IMakerServers Default = new Unknown();

    public static IMakerServers Current => CurrentServices.Find<IMakerServers>() ?? Default;

    private sealed class Unknown : IMakerServers
    {
        public Task<MakerServerAddresses> Addresses { get; } = Task.FromResult(MakerServerAddresses.None);
    }
}
