using Contrail.Platform;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>A device plugin that never answers by itself: the test hands the identifier to the getter when it wants it known.</summary>
internal sealed class SilentAdvertisingIdPlugin : IAdvertisingIdPlugin
{
    public void GetGaid(string objectName)
    {
    }

    public void GetAppSetId(string objectName)
    {
    }
}
