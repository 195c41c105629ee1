using Contrail.Engine.Core;

namespace Contrail.Ads.Sdk;

/// <summary>
/// The mediation network the framework talks to: the current world's <see cref="IMaxSdk"/>. In a
/// world with none registered the framework sees a network that never finishes initializing, so
/// ads stay off and nothing waits on a missing component.
/// </summary>
public static class MaxSdk
{
    private static readonly IMaxSdk Unavailable = new UnavailableMaxSdk();

    /// <summary>The current world's network, or the never-initializing stand-in.</summary>
    public static IMaxSdk Current => CurrentServices.Find<IMaxSdk>() ?? Unavailable;

    /// <summary>True when the current world has a real implementation.</summary>
    public static bool IsInstalled => CurrentServices.Find<IMaxSdk>() is not null;

    /// <summary>Makes <paramref name="sdk"/> the current world's network (null: back to the never-initializing one).</summary>
    public static void Install(IMaxSdk? sdk) => CurrentServices.Install(sdk);
}
