/*
 * Turns the ad network's events into a flat list of text lines that tests can compare in order.
 * The constructor hooks a handler to each event it records, and the handlers funnel into Add, or
 * into Revenue, which also keeps the AdInfo. Events raised before construction are not seen, so a
 * test builds the recorder before the calls it wants to observe.
 */
using Contrail.Ads.Sdk;

namespace Contrail.Platform.Local.Tests.Ads;

/// <summary>Writes down every event the network raises, as "format kind id".</summary>
internal sealed class AdEventRecorder
{
    /// <summary>
    /// The error code and the reward argument are dropped. A failed load is written as
    /// "loadfailed", which a search for "loaded" does not match.
    /// </summary>
    public AdEventRecorder()
    {
        MaxSdkEvents.OnSdkInitialized += c => Add("sdk initialized " + c.ConsentDialogState);
        MaxSdkEvents.OnBannerLoaded += id => Add("banner loaded " + id);
        MaxSdkEvents.OnBannerLoadFailed += (id, code) => Add("banner loadfailed " + id);
        MaxSdkEvents.OnBannerClicked += id => Add("banner clicked " + id);
        MaxSdkEvents.OnBannerRevenuePaid += (id, info) => Revenue("banner", id, info);
        MaxSdkEvents.OnInterstitialLoaded += id => Add("inter loaded " + id);
        MaxSdkEvents.OnInterstitialLoadFailed += (id, code) => Add("inter loadfailed " + id);
        MaxSdkEvents.OnInterstitialDisplayed += id => Add("inter displayed " + id);
        MaxSdkEvents.OnInterstitialDisplayFailed += (id, code) => Add("inter failed " + id);
        MaxSdkEvents.OnInterstitialClicked += id => Add("inter clicked " + id);
        MaxSdkEvents.OnInterstitialHidden += id => Add("inter hidden " + id);
        MaxSdkEvents.OnInterstitialRevenuePaid += (id, info) => Revenue("inter", id, info);
        MaxSdkEvents.OnRewardedLoaded += id => Add("rewarded loaded " + id);
        MaxSdkEvents.OnRewardedLoadFailed += (id, code) => Add("rewarded loadfailed " + id);
        MaxSdkEvents.OnRewardedDisplayed += id => Add("rewarded displayed " + id);
        MaxSdkEvents.OnRewardedDisplayFailed += (id, code) => Add("rewarded failed " + id);
        MaxSdkEvents.OnRewardedClicked += id => Add("rewarded clicked " + id);
        MaxSdkEvents.OnRewardedHidden += id => Add("rewarded hidden " + id);
        MaxSdkEvents.OnRewardedRewardReceived += (id, reward) => Add("rewarded reward " + id);
        MaxSdkEvents.OnRewardedRevenuePaid += (id, info) => Revenue("rewarded", id, info);
    }

    public List<string> Events { get; } = [];

    public List<AdInfo> Revenues { get; } = [];

    /// <summary>
    /// Compares whole lines, so "banner loaded B" does not count a load of another unit.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    private void Add(string e) => Events.Add(e);

    /// <summary>
    /// Fills both lists, so the nth entry of Revenues belongs to the nth revenue line in Events.
    /// </summary>
    private void Revenue(string format, string id, AdInfo info)
    {
        Revenues.Add(info);
        Add(format + " revenue " + id);
    }
}
