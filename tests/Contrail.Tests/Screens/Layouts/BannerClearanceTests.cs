/*
 * Measures whether selectable controls on seven screens overlap the ad banner at the bottom of the
 * window. The test shows a banner through the simulated ad network, switches the screens on
 * together, runs the scene for two seconds and compares each control's vertical span with the
 * strip found by BannerRect. Overlaps are collected first, so one failure names them all.
 */
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Platform.Local.Ads;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Layouts;

/// <summary>
/// A banner at the bottom edge takes every click that lands on it, so nothing a player presses on
/// any screen may lie under it, whatever the window's shape.
/// </summary>
public sealed class BannerClearanceTests
{
    /// <summary>
    /// The first two windows have the same 9:16 shape at different sizes; the last two are
    /// narrower, with ratios of 0.375 and 0.36.
    /// </summary>
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1080, 1920)]
    [InlineData(300, 800)]
    [InlineData(360, 1000)]
    public void No_button_of_any_screen_lies_under_a_bottom_banner(int width, int height)
    {
        var scene = ScreensScene.CreateWithAdNetwork(width, height);
        var network = scene.World.Services.Get<IMaxSdk>() as SimulatedMaxSdk
            ?? throw new InvalidOperationException("The world has no simulated ad network.");
        network.CreateBanner("banner-unit", BannerPosition.BottomCenter);
        network.ShowBanner("banner-unit");

        Component[] screens =
        [
            scene.Gui.mainMenuGUI!, scene.Gui.gameOverGUI!, scene.Gui.pauseGUI!, scene.Gui.tutorialGUI!,
            scene.Gui.shopGUI!, scene.Gui.inGameGUI!, scene.Gui.oneMoreChanceGUI!,
        ];
        foreach (var screen in screens)
        {
            screen.GameObject.SetActive(true);
        }

        scene.Run(2f);

        var banner = BannerRect(scene.World);
        var covered = new List<string>();
        foreach (var screen in screens)
        {
            foreach (var selectable in screen.GetComponentsInChildren<Selectable>())
            {
                var (center, size, _) = selectable.RequireComponent<RectTransform>().ScreenPlacement();
                // Min and Max keep low below high even if the placement reports a negative height.
                var low = Math.Min(center.Y - (size.Y / 2f), center.Y + (size.Y / 2f));
                var high = Math.Max(center.Y - (size.Y / 2f), center.Y + (size.Y / 2f));
                // Touching edges do not count: over a banner at 0..100, a button at 100..180
                // passes and one at 99..179 fails. The horizontal position is ignored, so a
                // control level with the banner but beside it is reported as well.
                if (low < banner.High && high > banner.Low)
                {
                    covered.Add($"{screen.Name}/{selectable.Name} ({low:0}..{high:0})");
                }
            }
        }

        Assert.True(covered.Count == 0, $"Under the banner ({banner.Low:0}..{banner.High:0}): " + string.Join(", ", covered));
    }

    private static (float Low, float High) BannerRect(World world)
    {
        // Single throws unless exactly one banner strip is active, so the test cannot pass with no
        // banner on screen.
        var strip = world.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<RectTransform>())
            .Single(r => r.Name.StartsWith("Banner ", StringComparison.Ordinal) && r.GameObject.ActiveInHierarchy);
        var (center, size, _) = strip.ScreenPlacement();
        return (Math.Min(center.Y - (size.Y / 2f), center.Y + (size.Y / 2f)), Math.Max(center.Y - (size.Y / 2f), center.Y + (size.Y / 2f)));
    }
}
