namespace Contrail.Platform.Local.Network;

/// <summary>The sections "Network" and "Vpn" of the settings: reachability, and interface names added to the machine's.</summary>
public sealed record NetworkSettings
{
    public ReachabilityMode Reachability { get; set; } = ReachabilityMode.Auto;

    /// <summary>Names listed as if the machine had such interfaces (for example "tun0", to try the VPN gate without a tunnel).</summary>
    public IReadOnlyList<string> ExtraInterfaceNames { get; set; } = [];

    public IReadOnlyList<string> Validate() =>
        Enum.IsDefined(Reachability)
            ? []
            : [$"The setting \"Network:Reachability\" must be Auto, None or Reachable (got {Reachability})."];
}
