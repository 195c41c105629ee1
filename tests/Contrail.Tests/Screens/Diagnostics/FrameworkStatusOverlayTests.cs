/*
 * Drives the status overlay through real key input in a world where consent is settled and the
 * network is started. The interface list and the HTTP answer are set before Build, so the overlay
 * has known facts to print, and its text is then compared piece by piece.
 */
using Contrail.Ads.Sdk;
using Contrail.Engine.Input;
using Contrail.Screens.Diagnostics;
using Contrail.Tests.Consent.Support;

namespace Contrail.Tests.Screens.Diagnostics;

public class FrameworkStatusOverlayTests
{
    [Fact]
    public void F3_shows_the_consent_the_gate_the_chain_the_identifier_and_the_units_and_hides_them_again()
    {
        // The added tun0 must show up after lo and eth0 in the interface line.
        using var gate = new GateWorld(g => g.Interfaces.List.Add("tun0"));
        gate.Http.Respond = request => Task.FromResult(Contrail.Platform.HttpResult.Answer(200, """{"isValidUser":true}"""));
        gate.Build();
        gate.InitializeNetwork(ConsentDialogState.DoesNotApply);
        gate.Step(3f);
        var overlay = gate.World.FindObjectOfType<FrameworkStatusOverlay>()!;
        Assert.False(overlay.isShowing);

        // The key is released before the second press, so that press counts as a new one. The
        // overlay toggles on the press itself: the last check follows a single frame with the key
        // still down.
        gate.World.Input.FeedKey(Key.F3, true);
        gate.Frame();
        gate.World.Input.FeedKey(Key.F3, false);
        gate.Frame();

        Assert.True(overlay.isShowing);
        Assert.Contains("ads: yes  analytics: yes", overlay.text, StringComparison.Ordinal);
        Assert.Contains("interfaces: lo, eth0, tun0", overlay.text, StringComparison.Ordinal);
        Assert.Contains("passed: yes  requests: 1", overlay.text, StringComparison.Ordinal);
        Assert.Contains("-> isValidUser true", overlay.text, StringComparison.Ordinal);
        Assert.Contains("VPN link: asked yes, met yes, passed on yes", overlay.text, StringComparison.Ordinal);
        Assert.Contains("consent link: asked yes, met yes, passed on yes", overlay.text, StringComparison.Ordinal);
        Assert.Contains("Advertising id: known yes, queue 0, sent as the id", overlay.text, StringComparison.Ordinal);
        // Just the label is compared, so the unit's state after the colon is left open.
        Assert.Contains("interstitial I: ", overlay.text, StringComparison.Ordinal);

        gate.World.Input.FeedKey(Key.F3, true);
        gate.Frame();
        Assert.False(overlay.isShowing);
    }
}
