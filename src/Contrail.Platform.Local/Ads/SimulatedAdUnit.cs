/*
 * Holds the state and running totals of one ad unit, identified by format and identifier together.
 * The network changes these values as it loads, shows and closes ads, while the views and the
 * debugger read them. Status and Describe turn them into text on each call and store nothing.
 * Banner units use the banner flags and refresh time; full-screen units use IsShowing.
 */
using System.Globalization;
using Contrail.Ads.Sdk;

namespace Contrail.Platform.Local.Ads;

/// <summary>What the simulated network knows of one ad unit: its state and its counters.</summary>
public sealed class SimulatedAdUnit
{
    internal SimulatedAdUnit(SimulatedAdFormat format, string identifier)
    {
        Format = format;
        Identifier = identifier;
    }

    public SimulatedAdFormat Format { get; }

    public string Identifier { get; }

    public bool IsLoading { get; internal set; }

    /// <summary>An ad is loaded and waits to be shown (for a banner: a creative is in the view).</summary>
    public bool IsReady { get; internal set; }

    public bool IsShowing { get; internal set; }

    public int Loads { get; internal set; }

    public int LoadFailures { get; internal set; }

    public int Displays { get; internal set; }

    public int DisplayFailures { get; internal set; }

    public int Clicks { get; internal set; }

    public int Rewards { get; internal set; }

    public double Revenue { get; internal set; }

    /// <summary>
    /// For a banner this is set ahead of time by SetBannerPlacement; for a full-screen ad it is
    /// overwritten by each show that starts.
    /// </summary>
    public string Placement { get; internal set; } = string.Empty;

    public bool BannerCreated { get; internal set; }

    public bool BannerVisible { get; internal set; }

    public BannerPosition BannerPosition { get; internal set; } = BannerPosition.BottomCenter;

    public float BannerWidth { get; internal set; }

    // Bumped by every create and destroy, so answers of an earlier banner view are dropped.
    internal int Generation { get; set; }

    /// <summary>
    /// Real time from which a tick may start the next banner load. Infinity means no refresh is
    /// planned, as before creation, during a load and after destruction.
    /// </summary>
    internal double NextRefreshAt { get; set; } = double.PositiveInfinity;

    internal int Creative { get; set; }

    public string Status
    {
        get
        {
            if (Format == SimulatedAdFormat.Banner)
            {
                if (!BannerCreated)
                {
                    return "not created";
                }

                // Ready is tested first because a banner keeps its creative while the next one
                // loads, so a refresh still reads "loaded".
                var state = IsReady ? "loaded" : IsLoading ? "loading" : "no fill";
                return BannerVisible ? state + ", shown" : state + ", hidden";
            }

            // Starting a show clears IsReady, and the next ad may be requested while this one is
            // up, hence the combined text.
            if (IsShowing)
            {
                return IsLoading ? "showing, loading next" : "showing";
            }

            return IsReady ? "ready" : IsLoading ? "loading" : "idle";
        }
    }

    public string Describe() => string.Format(
        CultureInfo.InvariantCulture,
        "{0} {1}: {2} | loads {3}, no fill {4}, shows {5}, failed shows {6}, clicks {7}, rewards {8}, revenue ${9:0.00000}",
        Format,
        Identifier,
        Status,
        Loads,
        LoadFailures,
        Displays,
        DisplayFailures,
        Clicks,
        Rewards,
        Revenue);
}
