using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The advertising-identifier plugin as the system sees it: the current world's
/// <see cref="IAdvertisingIdPlugin"/>, or none on a platform without it.
/// </summary>
public static class AdvertisingIdPlugin
{
    public static IAdvertisingIdPlugin? Current => CurrentServices.Find<IAdvertisingIdPlugin>();
}
