using System.Net.NetworkInformation;

namespace Contrail.Platform.Local.Network;

/// <summary>
/// Reachability from the machine: some interface other than loopback is up. The maker's servers may
/// run on this machine (the embedded server): then loopback counts too, since that is where the
/// requests go.
/// </summary>
public sealed class MachineReachability(ReachabilityMode mode, bool serversOnThisMachine) : INetworkReachability
{
    public bool IsReachable => mode switch
    {
        ReachabilityMode.None => false,
        ReachabilityMode.Reachable => true,
        _ => serversOnThisMachine || AnyInterfaceUp(),
    };

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
