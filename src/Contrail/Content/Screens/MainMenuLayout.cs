using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Prompts.SocialLogin;
using Contrail.Screens.Animation;
using Contrail.Screens.Menus;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>The main menu: the title over the flying plane, the best score and games played, and a big PLAY.</summary>
internal static class MainMenuLayout
{
    public const string BEST_PREFIX = "Best: ";
    public const string GAMES_PREFIX = "Games played: ";
    public const string STEERING_HINT = "Drag from the joystick at the bottom,\nor steer with the arrow keys";

    public static MainMenuGUI Build()
    {
        var root = Screen("MainMenuGUI", 20);
        var menu = root.AddComponent<MainMenuGUI>();
        root.AddComponent<GUICanvas>().secondsToWaitBeforeDeactivating = 0.3f;

        // Title and tagline fit in 740 units, the narrowest width the screen scaler leaves visible.
        var title = Label(root, "Title", "Contrail", 160f, Palette.Pencil, Top, new Vector2(0f, -400f), new Vector2(740f, 220f));
        PopIn(title, 0f, speed: 6f, overshoot: 0.12f);
        Label(root, "Tagline", "Lure the missiles into each other", 40f, Palette.Ink, Top, new Vector2(0f, -570f), new Vector2(740f, 110f));

        menu.highscoreText = Label(root, "Best", BEST_PREFIX, 72f, Palette.Pencil, Top, new Vector2(0f, -700f), new Vector2(900f, 100f));
        menu.gamesPlayedText = Label(root, "GamesPlayed", GAMES_PREFIX, 48f, Palette.SoftPencil, Top, new Vector2(0f, -785f), new Vector2(900f, 70f));

        var play = Button(root, "PlayButton", "PLAY", Bottom, new Vector2(0f, 680f), new Vector2(600f, 210f), menu.OnPlayButtonClick, Palette.Highlighter, 110f);
        PopIn(play, 0.15f, pulsate: true);
        // The plane turns the way the pointer lies from the joystick's centre, wherever the press began.
        Label(root, "Hint", STEERING_HINT, 38f, Palette.SoftPencil, Bottom, new Vector2(0f, 500f), new Vector2(740f, 130f));

        var shop = Button(root, "ShopButton", "PLANES", Bottom, new Vector2(-180f, 370f), new Vector2(320f, 150f), menu.OnShopButtonClick, fontSize: 64f);
        PopIn(shop, 0.3f);
        var rate = Button(root, "RateButton", "RATE", Bottom, new Vector2(180f, 370f), new Vector2(320f, 150f), menu.OnRateButtonClick, fontSize: 64f);
        PopIn(rate, 0.4f);
        BuildSocialLogin(root);
        // Above the strip a bottom banner takes, so withdrawing consent is always within reach.
        Button(root, "PrivacyButton", "PRIVACY", Bottom, new Vector2(0f, BannerClearance + 60f), new Vector2(300f, 80f), () => Contrail.Consent.GDPRConsent.instance?.ShowPrivacyOptions(), fontSize: 44f);
        return menu;
    }

    /// <summary>
    /// The social login button under the scores. It shows on the desktop without a remote document
    /// (the switch's default is on) and hides for good after one successful login.
    /// </summary>
    private static void BuildSocialLogin(GameObject root)
    {
        // Between the games played and the plane that flies behind the menu.
        var size = new Vector2(520f, 100f);
        var holder = Rect(root, "FacebookLogin", Top, new Vector2(0f, -870f), size).GameObject;
        var login = holder.AddComponent<VesFacebookLoginButton>();
        login.remoteStateDefault = true;
        Button(holder, "LoginButton", "LOG IN", Middle, Vector2.Zero, size, login.Login, Palette.Paper, 52f);
        var loggedIn = Label(holder, "LoggedIn", "Logged in", 48f, Palette.Ink, Middle, Vector2.Zero, size);
        loggedIn.GameObject.SetActive(false);
        login.loggedInLabel = loggedIn.GameObject;
    }
}
