using Contrail.Desktop.Tests.Support;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// The real program in a window, played as a person plays it: mouse clicks and drags through
/// xdotool, F2 screenshots of every screen on the way, progress read from the log.
/// </summary>
[Collection(PlayThroughCollection.Name)]
public sealed class PlayThroughTests : IClassFixture<XvfbDisplay>
{
    // Small, because the window is drawn by software OpenGL under Xvfb.
    private const int Width = 360;
    private const int Height = 640;

    private static readonly TimeSpan SessionBound = TimeSpan.FromSeconds(180);

    /// <summary>The longest a screen may take, once it shows, to look right: its pop-ins and fades are long done by then.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    /// <summary>The longest the plane, turning 180 degrees a second, may take to point the way the joystick points.</summary>
    private static readonly TimeSpan Turn = TimeSpan.FromSeconds(3);

    /// <summary>How long a click may have to be repeated before the screen it is meant for goes.</summary>
    private static readonly TimeSpan ClickBound = TimeSpan.FromSeconds(10);

    private readonly XvfbDisplay _display;

    public PlayThroughTests(XvfbDisplay display)
    {
        _display = display;
    }

    [LinuxFact]
    public void A_player_flies_a_run_until_hit_and_then_goes_from_the_game_over_card_to_the_menu_and_the_hangar()
    {
        using var session = PlaySession.Start(_display.Display, Width, Height, QuietAds, SessionBound);
        session.Play(() =>
        {
            var map = session.Map;
            var input = session.Input!;

            session.ExpectScreen(GameScreens.MainMenu(map), TimeSpan.FromSeconds(30), Settle);

            var beforeRun = session.LogMark();
            var run = GameScreens.Run(map, towardX: -1);
            session.ClickUntil(map.MenuPlay.CenterX, map.MenuPlay.CenterY, run.Name, run.IsShown, TimeSpan.FromSeconds(15));

            // Take the joystick and push it left, then right: the knob follows and the plane turns.
            var stick = map.Joystick;
            var push = (int)MathF.Round(map.KnobTravel * 1.5f);
            input.MoveTo(stick.CenterX, stick.CenterY);
            input.ButtonDown();
            input.MoveTo(stick.CenterX - push, stick.CenterY);
            session.ExpectScreen(GameScreens.Run(map, towardX: -1), Turn, Turn);
            input.MoveTo(stick.CenterX + push, stick.CenterY);
            session.ExpectScreen(GameScreens.Run(map, towardX: +1), Turn, Turn);

            // Keep steering round and round, holding on, until a missile hits the plane.
            var crashBound = session.Elapsed + TimeSpan.FromSeconds(90);
            for (var angle = 0d; session.FindLog("INFO Game Over: ", beforeRun) is null; angle += 35d)
            {
                if (session.Elapsed > crashBound)
                {
                    throw session.Fail("The plane was not hit within 90 s of flying.");
                }

                var radians = angle * Math.PI / 180d;
                input.MoveTo(stick.CenterX + (int)(push * Math.Cos(radians)), stick.CenterY - (int)(push * Math.Sin(radians)));
                session.Pause(TimeSpan.FromMilliseconds(400));
            }

            input.ButtonUp();

            // A rewarded video is always ready here, so one more chance is offered: decline it. Its
            // content fades in after its backdrop and its buttons answer once it has.
            session.ExpectScreen(GameScreens.OneMoreChance(map), TimeSpan.FromSeconds(5), Settle);
            var offer = GameScreens.OneMoreChance(map);
            session.ClickUntil(map.OfferNoThanks.CenterX, map.OfferNoThanks.CenterY, "end of the offer", shot => !offer.IsShown(shot), ClickBound);
            session.WaitForLog("INFO GAME OVER!", TimeSpan.FromSeconds(20), beforeRun);
            session.ExpectScreen(GameScreens.GameOver(map), TimeSpan.FromSeconds(10), Settle);

            var menu = GameScreens.MainMenu(map);
            session.ClickUntil(map.OverPlay.CenterX, map.OverPlay.CenterY, menu.Name, menu.IsShown, ClickBound);
            session.ExpectScreen(menu, TimeSpan.FromSeconds(10), Settle);

            var hangar = GameScreens.Hangar(map);
            session.ClickUntil(map.MenuPlanes.CenterX, map.MenuPlanes.CenterY, hangar.Name, hangar.IsShown, ClickBound);
            session.ExpectScreen(hangar, TimeSpan.FromSeconds(10), Settle);
        });
    }

    /// <summary>
    /// No interstitial may stand in the way: the first is put off past the end of the session by
    /// the remote configuration, and any full-screen ad closes itself after 3 s all the same.
    /// Every rewarded video loads, so the one-more-chance offer always comes after the crash.
    /// </summary>
    private static IReadOnlyDictionary<string, string> QuietAds(string folder)
    {
        var remote = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(remote, """{ "first_inter_delay": 900, "inter_delay": 900 }""");
        return new Dictionary<string, string>
        {
            ["CONTRAIL_RemoteConfig__Source"] = remote,
            ["CONTRAIL_Ads__Simulation__AutoCloseSeconds"] = "3",
            ["CONTRAIL_Ads__Simulation__Rewarded__FillRate"] = "1",

            // This play is about the run; the consent panel has tests of its own.
            ["CONTRAIL_Ads__Simulation__ConsentDialogState"] = "DoesNotApply",
        };
    }
}
