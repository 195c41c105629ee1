/*
 * Opens the consent panel in windows of several shapes, down to very narrow ones, and checks that
 * its named parts lie within the window edges. Each part is looked up by name and its screen
 * rectangle is worked out from centre and size.
 */
using Contrail.Ads.Sdk;
using Contrail.Engine.UI;
using Contrail.Tests.Consent.Support;

namespace Contrail.Tests.Consent;

/// <summary>The consent panel is the one screen a player cannot leave without answering: all of it must be on screen.</summary>
public sealed class ConsentPanelLayoutTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1080, 1920)]
    [InlineData(300, 800)]
    [InlineData(250, 900)]
    [InlineData(200, 1000)]
    public void Every_box_button_and_line_of_the_panel_lies_inside_the_window(int width, int height)
    {
        using var gate = new GateWorld();
        // Set before Build, so the panel is laid out for this size from the start.
        gate.World.Screen.SetSize(width, height);
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.Applies);
        gate.Step(3f);
        Assert.True(gate.Panel.isShowing);

        string[] parts = ["Box", "AnalyticsToggle", "AdsToggle", "ScrollUp", "ScrollDown", "ConfirmButton", "MainText", "Links"];
        foreach (var name in parts)
        {
            var rect = gate.Panel.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name);
            var (center, size, _) = rect.ScreenPlacement();
            var (left, right) = (center.X - (size.X / 2f), center.X + (size.X / 2f));
            var (bottom, top) = (center.Y - (size.Y / 2f), center.Y + (size.Y / 2f));
            // Half a unit of overshoot is allowed for rounding: in a window 450 wide, a right edge
            // at 450.4 passes and 450.6 fails.
            Assert.True(left >= -0.5f && right <= width + 0.5f && bottom >= -0.5f && top <= height + 0.5f,
                $"{name} spans x {left:0}..{right:0}, y {bottom:0}..{top:0} of a {width} x {height} window");
        }
    }
}
