using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// Network reachability as the system sees it. The host installs the machine's own with
/// <see cref="Install"/>; until then (and in every new world unless one was installed) the network
/// counts as reachable.
/// </summary>
public static class NetworkReachability
{
    private static INetworkReachability _current = new AlwaysReachable();
    private static INetworkReachability? _installed;

    static NetworkReachability()
    {
        WorldStatics.Register(() => _current = _installed ?? new AlwaysReachable());
    }

    public static INetworkReachability Current => _current;

    public static bool IsReachable => _current.IsReachable;

    /// <summary>Makes <paramref name="reachability"/> the answer of this and every later world (null: always reachable).</summary>
    public static void Install(INetworkReachability? reachability)
    {
        _installed = reachability;
        _current = reachability ?? new AlwaysReachable();
    }

    private sealed class AlwaysReachable : INetworkReachability
    {
        public bool IsReachable => true;
    }
}
