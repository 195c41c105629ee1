using Contrail.Platform;

namespace Contrail.TestSupport;

/// <summary>An advertising-id plugin that keeps no identifier on disk and never answers by itself.</summary>
public sealed class QuietAdvertisingIdPlugin : IAdvertisingIdPlugin
{
    public void GetGaid(string objectName)
    {
    }

    public void GetAppSetId(string objectName)
    {
    }
}
