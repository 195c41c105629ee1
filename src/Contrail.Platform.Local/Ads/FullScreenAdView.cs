/*
 * Draws one full-screen ad and keeps its countdown and close button in step with the show's
 * deadlines. Build lays out the objects under the canvas and wires clicks straight to the network;
 * the network then calls Update each frame with the current real time and Remove when the ad
 * closes. The view keeps no timers of its own: what it displays follows from the show and the time
 * passed in.
 */
using System.Globalization;
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Ads;

/// <summary>
/// A full-screen ad on the network's canvas. An interstitial counts down to its close button; a
/// rewarded video counts down to its reward and can be skipped early (no reward).
/// </summary>
internal sealed class FullScreenAdView
{
    private readonly GameObject _root;
    private readonly Text _countdown;
    private readonly GameObject _close;
    private readonly Text _closeLabel;

    private FullScreenAdView(GameObject root, Text countdown, GameObject close, Text closeLabel)
    {
        _root = root;
        _countdown = countdown;
        _close = close;
        _closeLabel = closeLabel;
    }

    public GameObject Root => _root;

    public bool IsCloseVisible => _close.ActiveSelf;

    public string CountdownText => _countdown.Content;

    /// <summary>The close (or skip) button, in the middle of which a click closes the ad.</summary>
    public RectTransform CloseButton => _close.RequireComponent<RectTransform>();

    public static FullScreenAdView Build(GameObject canvas, SimulatedMaxSdk network, SimulatedFullScreenShow show)
    {
        var rewarded = show.IsRewarded;
        var root = AdViewElements.Stretched(rewarded ? "RewardedAd" : "InterstitialAd", canvas);
        // The sum of past displays and failed displays picks the colour, so it moves on between
        // shows: 2 displays and 1 failure give index 3.
        AdViewElements.ClickArea(root, AdViewElements.CreativeColor(show.Unit.Displays + show.Unit.DisplayFailures), network.ClickFullScreenAd);

        var top = new Vector2(0.5f, 1f);
        var heading = AdViewElements.Element("Heading", root, top, top, top, new Vector2(0f, -260f), new Vector2(1000f, 120f));
        AdViewElements.Label(heading, rewarded ? "Rewarded video" : "Advertisement", 80f);

        var body = AdViewElements.Element("Body", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 500f));
        AdViewElements.Label(body, "A sample ad from the simulated network\n" + show.Unit.Identifier + "\nClick anywhere to visit the advertiser", 46f);

        var countdownObject = AdViewElements.Element("Countdown", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(560f, 110f));
        var countdown = AdViewElements.Label(countdownObject, string.Empty, 52f);

        var corner = new Vector2(1f, 1f);
        var close = AdViewElements.Element("Close", root, corner, corner, corner, new Vector2(-40f, -40f), new Vector2(220f, 110f));
        AdViewElements.ClickArea(close, AdViewElements.CloseColor, network.CloseFullScreenAd);
        var closeLabelObject = AdViewElements.Stretched("Label", close);
        var closeLabel = AdViewElements.Label(closeLabelObject, rewarded ? "Skip" : "Close", 50f);

        var view = new FullScreenAdView(root, countdown, close, closeLabel);
        // Runs one update at the start time so that the texts and the button are right before the
        // first tick. An interstitial with a 5 second delay begins with "Close in 5 s" and no
        // button.
        view.Update(show, show.Start);
        return view;
    }

    public void Update(SimulatedFullScreenShow show, double now)
    {
        if (!_root.IsAlive())
        {
            return;
        }

        if (show.IsRewarded)
        {
            _countdown.Content = show.RewardDone
                ? "Reward earned"
                : "Reward in " + Seconds(show.RewardAt - now);
            // A rewarded video can be left at any moment, so its button stays active and only the
            // label tells whether leaving now gives up the reward.
            _closeLabel.Content = show.RewardDone ? "Close" : "Skip";
            _close.SetActive(true);
            return;
        }

        // The delay works by hiding the button until the remaining time is 0 or less.
        // CloseFullScreenAd does not check it, so an automatic close may come sooner.
        var closeIn = show.CloseAllowedAt - now;
        _countdown.Content = closeIn > 0 ? "Close in " + Seconds(closeIn) : string.Empty;
        _close.SetActive(closeIn <= 0);
    }

    public void Remove()
    {
        if (_root.IsAlive())
        {
            _root.SetActive(false);
            World.Current.Destroy(_root);
        }
    }

    /// <summary>
    /// Rounds up, so the count does not read 0 while time is left: 2.1 gives "3 s" and 0.2 gives "1
    /// s". Negative values become "0 s".
    /// </summary>
    private static string Seconds(double seconds) =>
        ((int)Math.Ceiling(Math.Max(0, seconds))).ToString(CultureInfo.InvariantCulture) + " s";
}
