using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The device's network interfaces as the system sees them: the current world's
/// <see cref="INetworkInterfaces"/>. A world with none registered lists none.
/// </summary>
public static class NetworkInterfaces
{
    private static readonly INetworkInterfaces Default = new NoInterfaces();

    public static INetworkInterfaces Current => CurrentServices.Find<INetworkInterfaces>() ?? Default;

    public static IReadOnlyList<string> Names => Current.Names;

    private sealed class NoInterfaces : INetworkInterfaces
    {
        public IReadOnlyList<string> Names => [];
    }
}
