/*
 * Runs interstitials and rewarded videos through one path of load, show, tick and close, with the
 * format choosing the events and deadlines. A load answers through Schedule and marks the unit
 * ready; a show spends that readiness and puts a SimulatedFullScreenShow in _fullScreen, the
 * single slot both formats share. TickFullScreen then compares the clock with the show's deadlines
 * to settle the reward, update the view and close the ad. Displayed is reported once per show, by
 * the scheduled report or by the close, whichever comes first.
 */
using System.Globalization;
using Contrail.Ads.Sdk;
using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.Ads;

// Interstitials and rewarded videos: loading, the show on screen, its deadlines, the reward and the close.
public sealed partial class SimulatedMaxSdk
{
    private SimulatedFullScreenShow? _fullScreen;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public SimulatedAdUnit? ShowingFullScreen => _fullScreen?.Unit;

    internal FullScreenAdView? FullScreenView => _fullScreen?.View;

    public void LoadInterstitial(string adUnitIdentifier) => LoadFullScreen(SimulatedAdFormat.Interstitial, adUnitIdentifier);

    public void LoadRewardedAd(string adUnitIdentifier) => LoadFullScreen(SimulatedAdFormat.Rewarded, adUnitIdentifier);

    public void ShowInterstitial(string adUnitIdentifier, string placement, string? customData) =>
        ShowFullScreen(SimulatedAdFormat.Interstitial, adUnitIdentifier, placement);

    public void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData) =>
        ShowFullScreen(SimulatedAdFormat.Rewarded, adUnitIdentifier, placement);

    /// <summary>The player closed the full-screen ad (its close button, or a test).</summary>
    public void CloseFullScreenAd()
    {
        var show = _fullScreen;
        if (show is null || show.Closed)
        {
            return;
        }

        // Set before any event goes out, so a listener that calls back into this method returns at
        // the check above.
        show.Closed = true;
        // An ad closed ahead of its scheduled displayed report gets that report and its revenue
        // here, so listeners hear displayed before hidden.
        if (!show.DisplayedRaised)
        {
            RaiseDisplayed(show);
        }

        // RewardDone means the video ran to its end, granted or not, so a watched video whose
        // reward the settings withhold is not treated as skipped.
        if (show.IsRewarded && !show.RewardDone)
        {
            Write("rewarded " + show.Unit.Identifier + " closed early: no reward");
            WindowNotice.Show(NoRewardText);
        }

        // The slot is emptied before the hidden event, so a listener can show the next ad straight
        // from it.
        _fullScreen = null;
        show.Unit.IsShowing = false;
        show.View?.Remove();
        Write(FormatName(show.Unit.Format) + " hidden " + show.Unit.Identifier);
        if (show.IsRewarded)
        {
            MaxSdkEvents.RaiseRewardedHidden(show.Unit.Identifier);
        }
        else
        {
            MaxSdkEvents.RaiseInterstitialHidden(show.Unit.Identifier);
        }
    }

    /// <summary>The player clicked the ad on screen.</summary>
    public void ClickFullScreenAd()
    {
        var show = _fullScreen;
        if (show is null || show.Closed || !show.DisplayedRaised)
        {
            return;
        }

        show.Unit.Clicks++;
        Write(FormatName(show.Unit.Format) + " clicked " + show.Unit.Identifier);
        WindowNotice.Show(AdClickText);
        if (show.IsRewarded)
        {
            MaxSdkEvents.RaiseRewardedClicked(show.Unit.Identifier);
        }
        else
        {
            MaxSdkEvents.RaiseInterstitialClicked(show.Unit.Identifier);
        }
    }

    /// <summary>
    /// The reward is settled before the close: with both deadlines 15 seconds in, a single tick at
    /// 15 grants the reward and then closes. An auto-close at 10, ticked before 15, ends the video
    /// without one.
    /// </summary>
    private void TickFullScreen(double now)
    {
        var show = _fullScreen;
        if (show is null)
        {
            return;
        }

        if (show.IsRewarded && !show.RewardDone && now >= show.RewardAt)
        {
            show.RewardDone = true;
            if (Settings.RewardEarned)
            {
                show.Unit.Rewards++;
                Write("rewarded " + show.Unit.Identifier + " reward received");
                MaxSdkEvents.RaiseRewardedRewardReceived(show.Unit.Identifier, new AdReward("reward", 1));
            }
            else
            {
                Write("rewarded " + show.Unit.Identifier + " watched; no reward by the settings");
            }
        }

        // A reward listener may have closed the ad during the event, which leaves nothing to
        // update or close.
        if (_fullScreen is null)
        {
            return;
        }

        show.View?.Update(show, now);
        if (now >= show.AutoCloseAt)
        {
            CloseFullScreenAd();
        }
    }

    private void LoadFullScreen(SimulatedAdFormat format, string adUnitIdentifier)
    {
        EnsureDriver();
        var unit = Unit(format, adUnitIdentifier);
        if (unit.IsLoading)
        {
            // A second request while one is in flight gets the same answer.
            return;
        }

        unit.IsLoading = true;
        var settings = FormatSettings(format);
        Schedule(settings.LoadLatencySeconds, () =>
        {
            unit.IsLoading = false;
            // Checked when the answer is due, so a request made before initialization can still be
            // served if that completes during the latency.
            if (!IsInitialized)
            {
                unit.LoadFailures++;
                RaiseLoadFailed(unit, ERROR_NOT_INITIALIZED);
                return;
            }

            // An ad already waiting is reported as loaded again without a draw, so a repeated
            // request cannot lose it. Otherwise a draw below the rate fills: at 0.9, a draw of
            // 0.89 loads and 0.9 does not.
            if (unit.IsReady || _random.NextDouble() < settings.FillRate)
            {
                unit.IsReady = true;
                unit.Loads++;
                Write(FormatName(format) + " loaded " + unit.Identifier);
                if (format == SimulatedAdFormat.Rewarded)
                {
                    MaxSdkEvents.RaiseRewardedLoaded(unit.Identifier);
                }
                else
                {
                    MaxSdkEvents.RaiseInterstitialLoaded(unit.Identifier);
                }
            }
            else
            {
                unit.LoadFailures++;
                RaiseLoadFailed(unit, ERROR_NO_FILL);
            }
        });
    }

    private void ShowFullScreen(SimulatedAdFormat format, string adUnitIdentifier, string placement)
    {
        EnsureDriver();
        var unit = Unit(format, adUnitIdentifier);
        var error = 0;
        // The first three cases leave a loaded ad in place for a later show; only the last one
        // uses it up.
        if (_fullScreen is not null)
        {
            error = ERROR_ALREADY_SHOWING;
        }
        else if (!IsInitialized)
        {
            error = ERROR_NOT_INITIALIZED;
        }
        else if (!unit.IsReady)
        {
            error = ERROR_AD_NOT_READY;
        }
        else
        {
            // The ad is spent before the draw, so a failed display costs it as well and the unit
            // must load again. With the default rate of 0 no draw falls below it, and the display
            // goes ahead.
            unit.IsReady = false;
            if (_random.NextDouble() < FormatSettings(format).DisplayFailureRate)
            {
                error = ERROR_DISPLAY_FAILED;
            }
        }

        if (error != 0)
        {
            unit.DisplayFailures++;
            Schedule(0, () =>
            {
                Write(FormatName(format) + " failed to display " + unit.Identifier + " (" + error.ToString(CultureInfo.InvariantCulture) + ")");
                if (format == SimulatedAdFormat.Rewarded)
                {
                    MaxSdkEvents.RaiseRewardedDisplayFailed(unit.Identifier, error);
                }
                else
                {
                    MaxSdkEvents.RaiseInterstitialDisplayFailed(unit.Identifier, error);
                }
            });
            return;
        }

        var now = Now;
        var autoClose = Settings.AutoCloseSeconds > 0 ? now + Settings.AutoCloseSeconds : double.PositiveInfinity;
        // With the default settings and a start at 100, a rewarded video gets CloseAllowedAt 100
        // and RewardAt 115; an interstitial gets CloseAllowedAt 105 and keeps the infinite
        // RewardAt.
        var show = format == SimulatedAdFormat.Rewarded
            ? new SimulatedFullScreenShow(unit, placement ?? string.Empty, now)
            {
                CloseAllowedAt = now,
                RewardAt = now + Settings.RewardedDurationSeconds,
                AutoCloseAt = autoClose,
            }
            : new SimulatedFullScreenShow(unit, placement ?? string.Empty, now)
            {
                CloseAllowedAt = now + Settings.InterstitialCloseDelaySeconds,
                AutoCloseAt = autoClose,
            };
        unit.IsShowing = true;
        unit.Placement = show.Placement;
        _fullScreen = show;
        show.View = _driver!.ShowFullScreen(this, show);
        Write(FormatName(format) + " showing " + unit.Identifier + " at placement \"" + show.Placement + "\"");
        Schedule(0, () =>
        {
            // CloseFullScreenAd may have raised it already; a second report would count the
            // display and its revenue twice.
            if (!show.DisplayedRaised)
            {
                RaiseDisplayed(show);
            }
        });
    }

    private void RaiseDisplayed(SimulatedFullScreenShow show)
    {
        // Set before the events, because a listener may close the ad from one of them and
        // CloseFullScreenAd would otherwise raise them again.
        show.DisplayedRaised = true;
        var unit = show.Unit;
        unit.Displays++;
        Write(FormatName(unit.Format) + " displayed " + unit.Identifier);
        var info = Revenue(unit, show.Placement);
        if (unit.Format == SimulatedAdFormat.Rewarded)
        {
            MaxSdkEvents.RaiseRewardedDisplayed(unit.Identifier);
            MaxSdkEvents.RaiseRewardedRevenuePaid(unit.Identifier, info);
        }
        else
        {
            MaxSdkEvents.RaiseInterstitialDisplayed(unit.Identifier);
            MaxSdkEvents.RaiseInterstitialRevenuePaid(unit.Identifier, info);
        }
    }
}
