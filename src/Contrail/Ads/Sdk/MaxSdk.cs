namespace Contrail.Ads.Sdk;

/// <summary>
/// Holds the mediation network the framework talks to. The host installs its implementation
/// before the ads manager starts; until then the framework sees a network that never finishes
/// initializing, so ads stay off and nothing waits on a missing component.
/// </summary>
public static class MaxSdk
{
    private static readonly IMaxSdk Unavailable = new UnavailableMaxSdk();
    private static volatile IMaxSdk _current = Unavailable;

    /// <summary>The installed network, or the never-initializing stand-in.</summary>
    public static IMaxSdk Current => _current;

    /// <summary>True when a real implementation has been installed.</summary>
    public static bool IsInstalled => !ReferenceEquals(_current, Unavailable);

    /// <summary>Makes <paramref name="sdk"/> the network of this and every later world (null: back to the never-initializing one).</summary>
    public static void Install(IMaxSdk? sdk) => _current = sdk ?? Unavailable;
}
