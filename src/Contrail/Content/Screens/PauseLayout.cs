using System.Numerics;
using Contrail.Screens.Menus;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>
/// The pause screen. It has no pop-in: it opens with the game frozen, and the animations run on
/// game time, so anything that popped in would stay invisible until the game went on.
/// </summary>
internal static class PauseLayout
{
    public static PauseGUI Build()
    {
        var root = Screen("PauseGUI", 30);
        var pause = root.AddComponent<PauseGUI>();
        Backdrop(root);
        var panel = Panel(root, "Panel", Middle, new Vector2(0f, 60f), new Vector2(820f, 960f)).GameObject;

        Label(panel, "Title", "Paused", 130f, Palette.Pencil, Top, new Vector2(0f, -150f), new Vector2(760f, 170f));
        Button(panel, "ResumeButton", "RESUME", Middle, new Vector2(0f, 60f), new Vector2(620f, 180f), pause.OnCloseButtonClick, Palette.Highlighter, 84f);
        Button(panel, "HomeButton", "MENU", Middle, new Vector2(0f, -160f), new Vector2(620f, 160f), pause.onHomeButtonClick, fontSize: 72f);

        pause.soundEnabledImage = UiArt.SoundOnIcon();
        pause.soundDisabledImage = UiArt.SoundOffIcon();
        pause.soundButton = BoxedIconButton(panel, "SoundButton", pause.soundEnabledImage, Bottom, new Vector2(0f, 130f), new Vector2(150f, 150f), pause.OnSoundButtonClick, out var icon);
        pause.soundButton.TargetGraphic = icon;
        return pause;
    }
}
