namespace Contrail.Platform;

/// <summary>The answer of a machine whose network is taken as reachable: requests are tried and fail on their own if it is not.</summary>
public sealed class AlwaysReachableNetwork : INetworkReachability
{
    public bool IsReachable => true;
}
