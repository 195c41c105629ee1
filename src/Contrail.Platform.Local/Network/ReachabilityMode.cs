namespace Contrail.Platform.Local.Network;

/// <summary>How network reachability is answered: from the machine, or fixed (to try the offline paths).</summary>
public enum ReachabilityMode
{
    /// <summary>The machine's real state.</summary>
    Auto,

    /// <summary>Never reachable.</summary>
    None,

    /// <summary>Always reachable.</summary>
    Reachable,
}
