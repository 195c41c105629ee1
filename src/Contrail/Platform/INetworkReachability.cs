namespace Contrail.Platform;

/// <summary>Whether the device can reach the network now, by any carrier.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}
