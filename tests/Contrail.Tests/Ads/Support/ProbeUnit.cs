/*
 * Counts the calls to the show and not-shown hooks, and opens the protected stored status and
 * SetStatus to tests, so that one can force a state and read back the result.
 */
using Contrail.Ads.Units;

namespace Contrail.Tests.Ads.Support;

/// <summary>A unit with no network behind it, for the shared state machine.</summary>
internal sealed class ProbeUnit : AdUnit
{
    public ProbeUnit(AdUnitType type = AdUnitType.rewarded_video)
    {
        _unitName = "probe";
        _unitType = type;
        name = "p";
        identifier = "P1";
    }

    public int Displays { get; private set; }

    public int NotShown { get; private set; }

    public LoadStatus Stored => storedStatus;

    public void Force(LoadStatus status) => SetStatus(status);

    protected override void _ShowAds() => Displays++;

    protected override void _AdsNotShowedHandler() => NotShown++;
}
