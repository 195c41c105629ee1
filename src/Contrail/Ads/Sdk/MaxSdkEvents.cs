/*
 * Passes ad network callbacks to listeners through static events. An IMaxSdk implementation calls
 * a public Raise method, which hands the matching event's delegate, a lambda holding the arguments
 * and the event's name to the private generic Raise; that one calls the handlers one by one. The
 * event fields are the only state, shared by all ad units, and Clear empties them when the world
 * changes. A new event therefore needs three parts: the field, its Raise method and its line in
 * Clear.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Ads.Sdk;

/// <summary>
/// The mediation network's events, one list per format and kind, each told the ad-unit
/// identifier (error events also carry the network's error code). The network raises them on the
/// main thread through the Raise methods. A subscriber that throws is logged and the others are
/// still told, so one faulty listener cannot stop the network's event flow. Subscribers belong to
/// the world they were made in: a new world starts with empty lists.
/// </summary>
public static class MaxSdkEvents
{
    /// <summary>The name a network gives the scene object from which it raises its events, if it has one.</summary>
    public const string CallbacksObjectName = "AdNetworkEvents";

    /// <summary>
    /// Runs once, before the first use of any event or Raise method, so Clear is registered before
    /// a handler can be added. Reading the constant above does not trigger it.
    /// </summary>
    static MaxSdkEvents()
    {
        WorldStatics.Register(Clear);
    }

    /// <summary>
    /// Not replayed: a handler added after the raise hears nothing, so late subscribers have to
    /// check IMaxSdk.IsInitialized as well.
    /// </summary>
    public static event Action<SdkConfiguration>? OnSdkInitialized;


    /// <summary>
    /// Can come many times for one CreateBanner call, because the network keeps refreshing the view
    /// and reports every load.
    /// </summary>
    public static event Action<string>? OnBannerLoaded;
    public static event Action<string, int>? OnBannerLoadFailed;
    public static event Action<string>? OnBannerClicked;
    public static event Action<string>? OnBannerExpanded;
    public static event Action<string>? OnBannerCollapsed;
    public static event Action<string, AdInfo>? OnBannerRevenuePaid;

    /// <summary>
    /// Handlers hear about every interstitial unit, not just their own, so they have to compare the
    /// identifier before acting.
    /// </summary>
    public static event Action<string>? OnInterstitialLoaded;
    public static event Action<string, int>? OnInterstitialLoadFailed;
    public static event Action<string>? OnInterstitialDisplayed;
    /// <summary>
    /// Comes in place of the hidden event, so code that waits for an ad to end has to listen to
    /// both.
    /// </summary>
    public static event Action<string, int>? OnInterstitialDisplayFailed;
    public static event Action<string>? OnInterstitialClicked;
    public static event Action<string>? OnInterstitialHidden;
    public static event Action<string, AdInfo>? OnInterstitialRevenuePaid;

    public static event Action<string>? OnRewardedLoaded;
    public static event Action<string, int>? OnRewardedLoadFailed;
    public static event Action<string>? OnRewardedDisplayed;
    public static event Action<string, int>? OnRewardedDisplayFailed;
    public static event Action<string>? OnRewardedClicked;
    public static event Action<string>? OnRewardedHidden;
    /// <summary>
    /// Raised before OnRewardedHidden for the same display, so a hidden handler can already tell
    /// whether the reward was earned.
    /// </summary>
    public static event Action<string, AdReward>? OnRewardedRewardReceived;
    public static event Action<string, AdInfo>? OnRewardedRevenuePaid;

    /// <summary>
    /// The only event for this format: revenue is reported, but no load, display or click.
    /// </summary>
    public static event Action<string, AdInfo>? OnMRecRevenuePaid;

    /// <summary>
    /// Reading the event as a plain delegate works only inside this class, which is why the network
    /// needs a Raise method for each event. The nameof argument keeps the logged name in step with
    /// a rename.
    /// </summary>
    public static void RaiseSdkInitialized(SdkConfiguration configuration) =>
        Raise(OnSdkInitialized, h => h(configuration), nameof(OnSdkInitialized));

    public static void RaiseBannerLoaded(string adUnitIdentifier) =>
        Raise(OnBannerLoaded, h => h(adUnitIdentifier), nameof(OnBannerLoaded));

    public static void RaiseBannerLoadFailed(string adUnitIdentifier, int errorCode) =>
        Raise(OnBannerLoadFailed, h => h(adUnitIdentifier, errorCode), nameof(OnBannerLoadFailed));

    public static void RaiseBannerClicked(string adUnitIdentifier) =>
        Raise(OnBannerClicked, h => h(adUnitIdentifier), nameof(OnBannerClicked));

    public static void RaiseBannerExpanded(string adUnitIdentifier) =>
        Raise(OnBannerExpanded, h => h(adUnitIdentifier), nameof(OnBannerExpanded));

    public static void RaiseBannerCollapsed(string adUnitIdentifier) =>
        Raise(OnBannerCollapsed, h => h(adUnitIdentifier), nameof(OnBannerCollapsed));

    public static void RaiseBannerRevenuePaid(string adUnitIdentifier, AdInfo adInfo) =>
        Raise(OnBannerRevenuePaid, h => h(adUnitIdentifier, adInfo), nameof(OnBannerRevenuePaid));

    public static void RaiseInterstitialLoaded(string adUnitIdentifier) =>
        Raise(OnInterstitialLoaded, h => h(adUnitIdentifier), nameof(OnInterstitialLoaded));

    public static void RaiseInterstitialLoadFailed(string adUnitIdentifier, int errorCode) =>
        Raise(OnInterstitialLoadFailed, h => h(adUnitIdentifier, errorCode), nameof(OnInterstitialLoadFailed));

    public static void RaiseInterstitialDisplayed(string adUnitIdentifier) =>
        Raise(OnInterstitialDisplayed, h => h(adUnitIdentifier), nameof(OnInterstitialDisplayed));

    public static void RaiseInterstitialDisplayFailed(string adUnitIdentifier, int errorCode) =>
        Raise(OnInterstitialDisplayFailed, h => h(adUnitIdentifier, errorCode), nameof(OnInterstitialDisplayFailed));

    public static void RaiseInterstitialClicked(string adUnitIdentifier) =>
        Raise(OnInterstitialClicked, h => h(adUnitIdentifier), nameof(OnInterstitialClicked));

    public static void RaiseInterstitialHidden(string adUnitIdentifier) =>
        Raise(OnInterstitialHidden, h => h(adUnitIdentifier), nameof(OnInterstitialHidden));

    public static void RaiseInterstitialRevenuePaid(string adUnitIdentifier, AdInfo adInfo) =>
        Raise(OnInterstitialRevenuePaid, h => h(adUnitIdentifier, adInfo), nameof(OnInterstitialRevenuePaid));

    public static void RaiseRewardedLoaded(string adUnitIdentifier) =>
        Raise(OnRewardedLoaded, h => h(adUnitIdentifier), nameof(OnRewardedLoaded));

    public static void RaiseRewardedLoadFailed(string adUnitIdentifier, int errorCode) =>
        Raise(OnRewardedLoadFailed, h => h(adUnitIdentifier, errorCode), nameof(OnRewardedLoadFailed));

    public static void RaiseRewardedDisplayed(string adUnitIdentifier) =>
        Raise(OnRewardedDisplayed, h => h(adUnitIdentifier), nameof(OnRewardedDisplayed));

    public static void RaiseRewardedDisplayFailed(string adUnitIdentifier, int errorCode) =>
        Raise(OnRewardedDisplayFailed, h => h(adUnitIdentifier, errorCode), nameof(OnRewardedDisplayFailed));

    public static void RaiseRewardedClicked(string adUnitIdentifier) =>
        Raise(OnRewardedClicked, h => h(adUnitIdentifier), nameof(OnRewardedClicked));

    public static void RaiseRewardedHidden(string adUnitIdentifier) =>
        Raise(OnRewardedHidden, h => h(adUnitIdentifier), nameof(OnRewardedHidden));

    public static void RaiseRewardedRewardReceived(string adUnitIdentifier, AdReward reward) =>
        Raise(OnRewardedRewardReceived, h => h(adUnitIdentifier, reward), nameof(OnRewardedRewardReceived));

    public static void RaiseRewardedRevenuePaid(string adUnitIdentifier, AdInfo adInfo) =>
        Raise(OnRewardedRevenuePaid, h => h(adUnitIdentifier, adInfo), nameof(OnRewardedRevenuePaid));

    public static void RaiseMRecRevenuePaid(string adUnitIdentifier, AdInfo adInfo) =>
        Raise(OnMRecRevenuePaid, h => h(adUnitIdentifier, adInfo), nameof(OnMRecRevenuePaid));

    /// <summary>
    /// Generic over the delegate type so that one loop serves events with one or two arguments: T
    /// is inferred from the event passed in, and the lambda supplies the arguments to each handler.
    /// </summary>
    private static void Raise<T>(T? list, Action<T> call, string name)
        where T : Delegate
    {
        // An event without subscribers is null, not an empty list.
        if (list is null)
        {
            return;
        }

        // The list is a snapshot in subscription order. A handler added or removed while the loop
        // runs changes only the next raise, so one just removed may still be called this time.
        foreach (var handler in list.GetInvocationList())
        {
            // The try sits inside the loop: if the second of three handlers throws, the third
            // still runs and the network's calling code sees no exception. Invoking the whole
            // delegate at once would stop at the second.
            try
            {
                call((T)handler);
            }
            catch (Exception e)
            {
                // Joining the exception itself, not just its message, puts its type and stack
                // trace in the log.
                Log.Error("Ad network event " + name + " failed in a listener: " + e);
            }
        }
    }

    /// <summary>
    /// Setting an event to null drops all its handlers at once. Every event has to be listed here;
    /// one left out would keep handlers from the previous world alive and go on calling them.
    /// </summary>
    private static void Clear()
    {
        OnSdkInitialized = null;
        OnBannerLoaded = null;
        OnBannerLoadFailed = null;
        OnBannerClicked = null;
        OnBannerExpanded = null;
        OnBannerCollapsed = null;
        OnBannerRevenuePaid = null;
        OnInterstitialLoaded = null;
        OnInterstitialLoadFailed = null;
        OnInterstitialDisplayed = null;
        OnInterstitialDisplayFailed = null;
        OnInterstitialClicked = null;
        OnInterstitialHidden = null;
        OnInterstitialRevenuePaid = null;
        OnRewardedLoaded = null;
        OnRewardedLoadFailed = null;
        OnRewardedDisplayed = null;
        OnRewardedDisplayFailed = null;
        OnRewardedClicked = null;
        OnRewardedHidden = null;
        OnRewardedRewardReceived = null;
        OnRewardedRevenuePaid = null;
        OnMRecRevenuePaid = null;
    }
}
