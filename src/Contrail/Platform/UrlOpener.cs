using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>
/// The system browser as the system sees it: the current world's <see cref="IUrlOpener"/>. A world
/// with none registered only logs the address.
/// </summary>
public static class UrlOpener
{
    private static readonly IUrlOpener Default = new LoggedUrlOpener();

    public static IUrlOpener Current => CurrentServices.Find<IUrlOpener>() ?? Default;

    public static bool Open(string url) => Current.Open(url);

    private sealed class LoggedUrlOpener : IUrlOpener
    {
        public bool Open(string url)
        {
            Log.Info("Open URL (no browser in this world): " + url);
            return false;
        }
    }
}
