using Contrail.Ads.Units;
using Contrail.Consent;
using Contrail.Engine.Core;

namespace Contrail.Ads.Initializers;

/// <summary>
/// The chain's consent link: its condition is met once the player's advertising answer is known,
/// and the consent it passes on is always that answer, whatever it was asked with.
/// </summary>
public sealed class AdNetworksGDPRInitializer : AdnetworksInitializerBase<AdNetworksGDPRInitializer>
{
    private bool _isConsent;
    private GDPRConsent? _subscribedTo;

    /// <summary>No class of this name exists here, so the requests go to the ads manager.</summary>
    public override string _typeTargetManager => "AdnetworksAppdependentInitializer";

    public bool isConsent => _isConsent;

    public void OnGdprConsent(bool isConsent)
    {
        Log("OnGdprConsent " + AdsLogFormat.Flag(isConsent));
        _isConsent = isConsent;
        ConditionsMet();
    }

    public override void Initialize(bool GDPRConsent)
    {
        ForceConsentIfNotMet();
        base.Initialize(_isConsent);
    }

    public override void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        ForceConsentIfNotMet();
        base.Initialize(settings, _isConsent);
    }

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
        var consent = Contrail.Consent.GDPRConsent.instance;
        if (consent is null)
        {
            return;
        }

        consent.OnAdsConsent += OnGdprConsent;
        _subscribedTo = consent;
        if (consent.IsConsentAdsSet)
        {
            OnGdprConsent(consent.IsConsentAds);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribedTo.IsAlive())
        {
            _subscribedTo!.OnAdsConsent -= OnGdprConsent;
        }

        _subscribedTo = null;
    }

    private void ForceConsentIfNotMet()
    {
        if (!_isConditionsMet)
        {
            Log("###Force get gdpr");
            Contrail.Consent.GDPRConsent.instance?.GetConsent();
        }
    }
}
