/*
 * Checks how Placements makes the text that is sent with a show request: a base taken from the
 * remote values or set directly, followed by custom parts. Remote values can arrive before or
 * after they are asked for, and both orders are covered.
 */
using Contrail.Ads.Intervals;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class PlacementsTests
{
    [Fact]
    public void Before_remote_values_the_placement_is_invalid_and_after_them_it_is_the_remote_text()
    {
        using var ads = new AdsWorld();
        ads.Remote.Set("max_placement", "game_over");

        // Asking twice before the values arrive must do no harm. After Arrive the text is there
        // without another call, so the pending request completes itself.
        Placements.RetrievePlacements();
        Placements.RetrievePlacements();
        Assert.Equal("max_placement_invalid", Placements.Get());

        ads.Remote.Arrive();
        Assert.Equal("game_over", Placements.Get());
    }

    [Fact]
    public void Remote_values_without_the_key_give_an_empty_placement()
    {
        using var ads = new AdsWorld();
        ads.Remote.Arrive();

        Placements.RetrievePlacements();

        Assert.Equal(string.Empty, Placements.Get());
    }

    [Fact]
    public void Custom_parts_follow_a_bar_in_insertion_order_and_an_empty_identifier_gets_a_numbered_one()
    {
        using var ads = new AdsWorld();
        Placements.Set("main");
        // "c" shares the identifier "one" with "a" and replaces it in the first place; "b" keeps
        // the second, which gives "c b".
        Placements.AddPlacementCustom("a", "one");
        Placements.AddPlacementCustom("b", string.Empty);
        Placements.AddPlacementCustom("c", "one");

        Assert.Equal("main|c b", Placements.Get());
    }

    [Fact]
    public void The_placement_goes_with_every_display_request()
    {
        using var ads = new AdsWorld();
        ads.Remote.Set("max_placement", "plc_7");
        ads.Remote.Arrive();
        var manager = ads.BringUp();
        Contrail.Ads.Sdk.MaxSdkEvents.RaiseInterstitialLoaded("I");
        Contrail.Ads.Sdk.MaxSdkEvents.RaiseRewardedLoaded("R");
        Contrail.Ads.Sdk.MaxSdkEvents.RaiseBannerLoaded("B");

        // The test does not retrieve the placement itself, and the "ignored" argument must not
        // reach the network.
        manager.ShowBanner(string.Empty, "ignored", false);
        manager.ShowInterstitial();
        Contrail.Ads.Sdk.MaxSdkEvents.RaiseInterstitialHidden("I");
        ads.Frame();
        manager.ShowRewardedVideo(_ => { });

        Assert.Equal(1, ads.Sdk.Count("SetBannerPlacement B plc_7"));
        Assert.Equal(1, ads.Sdk.Count("ShowInterstitial I plc_7"));
        Assert.Equal(1, ads.Sdk.Count("ShowRewardedAd R plc_7"));
    }
}
