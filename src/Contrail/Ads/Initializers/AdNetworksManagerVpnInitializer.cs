using Contrail.Engine.Core;
using Contrail.Vpn;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads.Initializers;

/// <summary>
/// The chain's first link: its condition is met once the VPN test has passed, and until then its
/// ads-allowed checker keeps every ad unit from loading and showing.
/// </summary>
public sealed class AdNetworksManagerVpnInitializer : AdnetworksInitializerBase<AdNetworksManagerVpnInitializer>
{
    private bool _isSubscribed;

    public override string _typeTargetManager => nameof(AdNetworksGDPRInitializer);

    public bool isSubscribed => _isSubscribed;

    public void OnVpnTestPass(bool isPassed)
    {
        if (!isPassed)
        {
            return;
        }

        Log("Test Passed - INIT NEXT");
        ConditionsMet();
        var checker = ExistingChecker();
        if (checker is not null)
        {
            checker.onTestPassedChanged -= OnVpnTestPass;
        }

        _isSubscribed = false;
    }

    public bool IsAdsAllowedByVpnChecker() => ExistingChecker()?.isTestPassed ?? false;

    protected override void Awake()
    {
        base.Awake();
        if (this.IsAlive())
        {
            _CheckManagerToUse();
        }
    }

    protected override void Start()
    {
        var checker = VpnCheckerController.instance;
        if (checker is null)
        {
            return;
        }

        checker.onTestPassedChanged += OnVpnTestPass;
        _isSubscribed = true;
        AdNetworksManager.instance?.AddAdsAllowChecker(IsAdsAllowedByVpnChecker);
        if (checker.isTestPassed)
        {
            ConditionsMet();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_isSubscribed)
        {
            return;
        }

        var checker = ExistingChecker();
        if (checker is null)
        {
            EngineLog.Info("Can't unsubscrive - no instance.");
        }
        else
        {
            checker.onTestPassedChanged -= OnVpnTestPass;
        }

        _isSubscribed = false;
    }

    // Asked without making one: during teardown the checker may be gone, and a gate that is gone is closed.
    private static VpnCheckerController? ExistingChecker() =>
        World.CurrentOrNull?.FindObjectOfType<VpnCheckerController>();
}
