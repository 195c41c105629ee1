/*
 * Checks the order of the review sheet and an interstitial when a game over asks for both. Each
 * test registers a ScriptedReviewService before Controller() builds the component, advances the
 * clock past its zero delay, calls ShowReviewCheck and steps frames; the request and launch counts
 * then tell whether the flow is still waiting.
 */
using Contrail.Ads.Sdk;
using Contrail.Ads.Screens;
using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Prompts.RateUs;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Prompts.RateUs;

/// <summary>A game over asks for a review and an interstitial in the same frame; the review sheet waits for the ad.</summary>
public sealed class ReviewAfterFullScreenAdTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_review_waits_until_the_interstitial_asked_in_the_same_frame_has_closed(bool adsBreak)
    {
        using var ads = new AdsWorld();
        var review = new ScriptedReviewService();
        ads.World.Services.Register<IInAppReviewService>(review);
        LoadingScreenPopup.Create();
        var manager = ads.BringUp();
        manager.adUnitsCurrent!.interstitialUnits.adUnit._isShowAdsBreakPopup = adsBreak;
        MaxSdkEvents.RaiseInterstitialLoaded("I");
        var controller = Controller();
        // Even with a delay of 0 the check needs a time strictly later than the start, so the
        // clock has to move first.
        ads.Clock.Advance(1.0);

        // As the game-over routine does it.
        controller.ShowReviewCheck(isAddEvent: true, delay: 0f);
        manager.ShowInterstitial(() => { });
        ads.Step(3f);
        Assert.Equal(0, review.Requests);
        // The player is marked as rated when the check passes, before any request, so this mark
        // does not mean that the sheet has opened.
        Assert.True(controller.isAlreadyRated);

        MaxSdkEvents.RaiseInterstitialHidden("I");
        ads.Step(0.1f);
        Assert.Equal(1, review.Requests);
        Assert.Equal(1, review.Launches);
    }

    [Fact]
    public void Without_a_full_screen_ad_the_review_opens_on_the_next_frame()
    {
        using var ads = new AdsWorld();
        var review = new ScriptedReviewService();
        ads.World.Services.Register<IInAppReviewService>(review);
        var controller = Controller();
        ads.Clock.Advance(1.0);

        controller.ShowReviewCheck(isAddEvent: true, delay: 0f);
        ads.Frame();
        ads.Frame();

        Assert.Equal(1, review.Launches);
    }

    private static RateUsPopupController Controller()
    {
        var go = new GameObject("RateUsPopupController");
        // The object stays inactive until its fields are set, so the component wakes with debug
        // mode on, which bypasses the percentage, and with no delay.
        go.SetActive(false);
        var controller = go.AddComponent<RateUsPopupController>();
        controller._isDebug = true;
        controller._secondsToNextShowing = 0;
        go.SetActive(true);
        World.Current.Step(0.02f);
        return controller;
    }
}
