using System.Numerics;
using Contrail.Desktop.Tests.Support;
using Raylib_cs;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// The way back to the consent panel, in a window: a run shows the banner, the pause screen's
/// MENU leaves it up, and PRIVACY must still take the click, never the banner below it.
/// </summary>
[Collection(PlayThroughCollection.Name)]
public sealed class PrivacyUnderBannerTests : IClassFixture<XvfbDisplay>
{
    private const int Width = 360;
    private const int Height = 640;

    private static readonly TimeSpan SessionBound = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ClickBound = TimeSpan.FromSeconds(10);

    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private readonly XvfbDisplay _display;

    public PrivacyUnderBannerTests(XvfbDisplay display)
    {
        _display = display;
    }

    [LinuxFact]
    public void Privacy_on_the_menu_opens_the_consent_panel_while_the_banner_of_the_run_before_still_shows()
    {
        using var session = PlaySession.Start(_display.Display, Width, Height, Settings, SessionBound);
        session.Play(() =>
        {
            var map = session.Map;
            var menu = GameScreens.MainMenu(map);
            session.ExpectScreen(menu, TimeSpan.FromSeconds(30), Settle);

            // The simulated banner: 150 units of a canvas that matches the window's width and height alike.
            var bannerHeight = (int)MathF.Floor(150f * MathF.Sqrt(Width / 1080f * (Height / 1920f)));
            var banner = new PixelRect(0, Height - bannerHeight + 2, Width, bannerHeight - 4);
            bool BannerShows(Screenshot shot) => shot.Fraction(banner, IsBannerCreative) > 0.6;

            // A banner asked for before it has loaded is not shown for that run.
            session.WaitForLog("[AdNetworkSim] banner loaded", TimeSpan.FromSeconds(30));

            // One click each: clicks during the run would steer, and the run must not end before the pause.
            var hudUp = new ScreenCheck("run", shot => shot.Fraction(map.HudPause.Part(0.15f, 0.15f, 0.85f, 0.85f), Colours.IsPaper) > 0.3, _ => []);
            session.ClickUntil(map.MenuPlay.CenterX, map.MenuPlay.CenterY, hudUp.Name, hudUp.IsShown, ClickBound);
            session.WaitForScreen(new ScreenCheck("banner of the run", BannerShows, _ => []), TimeSpan.FromSeconds(10));

            var pauseMenu = PixelRect.FromDesign(Width, Height, Middle, new Vector2(0f, -100f), new Vector2(620f, 160f));
            session.ClickUntil(map.HudPause.CenterX, map.HudPause.CenterY, "pause screen", shot => shot.Fraction(pauseMenu, Colours.IsPaper) > 0.4, ClickBound);
            session.ClickUntil(pauseMenu.CenterX, pauseMenu.CenterY, menu.Name, shot => menu.IsShown(shot) && BannerShows(shot), ClickBound);

            // Its lowest edge: the part a banner over it would take first.
            var privacy = PixelRect.FromDesign(Width, Height, Bottom, new Vector2(0f, 230f), new Vector2(300f, 80f));
            var beforeClick = session.LogMark();
            var panel = PixelRect.FromFractions(Width, Height, new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.7f));
            session.ClickUntil(privacy.CenterX, privacy.Top + privacy.Height - 3, "consent panel", shot => shot.Fraction(panel, Colours.IsPaper) > 0.5, ClickBound);

            if (session.FindLog("banner clicked", beforeClick) is { } line)
            {
                throw session.Fail($"The click meant for PRIVACY reached the banner (log line {line}).");
            }
        });
    }

    private static bool IsBannerCreative(Color c) =>
        Near(c, 38, 70, 140) || Near(c, 140, 48, 60) || Near(c, 40, 120, 80) || Near(c, 120, 84, 30) || Near(c, 92, 52, 130);

    private static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12;

    private static IReadOnlyDictionary<string, string> Settings(string folder)
    {
        var remote = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(remote, """{ "first_inter_delay": 900, "inter_delay": 900 }""");
        return new Dictionary<string, string>
        {
            ["CONTRAIL_RemoteConfig__Source"] = remote,
            ["CONTRAIL_Ads__Simulation__AutoCloseSeconds"] = "3",
            ["CONTRAIL_Ads__Simulation__Banner__FillRate"] = "1",
            ["CONTRAIL_Ads__Simulation__ConsentDialogState"] = "DoesNotApply",
        };
    }
}
