using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// Network reachability as the system sees it: the current world's <see cref="INetworkReachability"/>.
/// A world with none registered counts the network as reachable.
/// </summary>
public static class NetworkReachability
{
    private static readonly INetworkReachability Default = new AlwaysReachableNetwork();

    public static INetworkReachability Current => CurrentServices.Find<INetworkReachability>() ?? Default;

    public static bool IsReachable => Current.IsReachable;

    /// <summary>Makes <paramref name="reachability"/> the current world's answer (null: always reachable).</summary>
    public static void Install(INetworkReachability? reachability) => CurrentServices.Install(reachability);
}
