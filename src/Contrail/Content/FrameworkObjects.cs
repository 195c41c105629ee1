using Contrail.Ads;
using Contrail.Ads.Initializers;
using Contrail.Consent;
using Contrail.Consent.Analytics;
using Contrail.Consent.Stats;
using Contrail.Content.Screens;
using Contrail.Engine.Core;
using Contrail.Vpn;

namespace Contrail.Content;

/// <summary>
/// The framework's objects of the first scene, in the order their creation steps rely on: the ads
/// manager (not starting itself: no unit may load before the chain passes), the consent link before
/// the VPN link that looks it up by name, the VPN gate, the advertising identifier, the consent
/// component with its panel, then the analytics behind the consent gate: app events to the social
/// SDK, the progress stats, the first-launch report and the crash reporter.
/// </summary>
public static class FrameworkObjects
{
    /// <summary>
    /// The ads manager, made first of all: anything that reaches for it before (the cap extension,
    /// the screens) would otherwise make one that starts itself with consent.
    /// </summary>
    public static AdNetworksManager BuildAdsManager()
    {
        if (Contrail.Engine.Core.World.Current.FindObjectOfType<AdNetworksManager>() is { } existing)
        {
            return existing;
        }

        var managerObject = new GameObject("AdNetworksManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<AdNetworksManager>();
        manager.autoInitialize = false;
        managerObject.SetActive(true);
        return manager;
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        BuildAdsManager();

        new GameObject("AdNetworksGDPRInitializer").AddComponent<AdNetworksGDPRInitializer>();

        var vpnLink = new GameObject("AdNetworksManagerVpnInitializer");
        vpnLink.SetActive(false);
        vpnLink.AddComponent<AdNetworksManagerVpnInitializer>().isAutoInitOnConditions = true;
        vpnLink.SetActive(true);

        new GameObject("VpnCheckerController").AddComponent<VpnCheckerController>();
        new GameObject("GAIDGetter").AddComponent<GAIDGetter>();

        var consentObject = new GameObject("GDPRConsent");
        consentObject.SetActive(false);
        var consent = consentObject.AddComponent<GDPRConsent>();
        consent._panel = ConsentLayout.Build(consentObject);
        consentObject.SetActive(true);

        // Both wait for the player's analytics answer: a player who declines sends nothing.
        new GameObject(nameof(FacebookEventLogger)).AddComponent<FacebookEventLogger>().isIgnoreConsent = false;
        new GameObject(nameof(NetworkStatsSender)).AddComponent<NetworkStatsSender>().isIgnoreConsent = false;
        new GameObject(nameof(FirstLaunchLoggerController)).AddComponent<FirstLaunchLoggerController>();
        new GameObject(nameof(FirebaseCrashlytics)).AddComponent<FirebaseCrashlytics>();
        Contrail.Screens.Diagnostics.FrameworkStatusOverlay.Create();
    }
}
