using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The service bootstrap as the system sees it: the current world's <see cref="IServiceBootstrap"/>.
/// A world with none registered answers available at once.
/// </summary>
public static class ServiceBootstrap
{
    private static readonly IServiceBootstrap Default = new AvailableServiceBootstrap();

    public static IServiceBootstrap Current => CurrentServices.Find<IServiceBootstrap>() ?? Default;

    /// <summary>Makes <paramref name="bootstrap"/> the current world's bootstrap (null: back to always available).</summary>
    public static void Install(IServiceBootstrap? bootstrap) => CurrentServices.Install(bootstrap);
}
