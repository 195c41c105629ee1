/*
 * Builds the how-to-play screen: a backdrop, then a panel holding the hints and the buttons wired
 * to the TutorialGUI on the root. The root comes back inactive, so the sound fields are filled
 * before the caller activates it and its components are created. Positions place element centres
 * relative to the anchor, y up.
 */
using System.Numerics;
using Contrail.Engine.Rendering;
using Contrail.Screens.Menus;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>The how-to-play card over a frozen run (no pop-in, for the same reason as the pause screen).</summary>
internal static class TutorialLayout
{
    public static readonly string[] Hints =
    [
        "Drag anywhere to steer.\nYour plane never stops.",
        "Missiles home in on you.\nMake two collide: +10 each pair.",
        "Grab the coins for points\nand new planes.",
        "A shield makes you untouchable\nfor a few seconds.",
    ];

    public static TutorialGUI Build()
    {
        var root = Screen("TutorialGUI", 30);
        var tutorial = root.AddComponent<TutorialGUI>();
        Backdrop(root);
        var panel = Panel(root, "Panel", Middle, new Vector2(0f, 40f), new Vector2(940f, 1420f)).GameObject;

        Label(panel, "Title", "How to fly", 110f, Palette.Pencil, Top, new Vector2(-60f, -130f), new Vector2(640f, 150f));
        // Centres fall at -330, -520, -710 and -900, 40 units between boxes; a fifth hint would
        // end at -1165, just above the buttons' top at -1185.
        for (var i = 0; i < Hints.Length; i++)
        {
            Label(panel, "Hint" + (i + 1), Hints[i], 50f, i % 2 == 0 ? Palette.Pencil : Palette.Ink, Top, new Vector2(0f, -330f - (i * 190f)), new Vector2(860f, 150f), TextAlign.MiddleCenter);
        }

        // Spans x -350 to 130, leaving 10 units before MENU at 140.
        Button(panel, "CloseButton", "GOT IT", Bottom, new Vector2(-110f, 150f), new Vector2(480f, 170f), tutorial.OnCloseButtonClick, Palette.Highlighter, 76f);
        Button(panel, "HomeButton", "MENU", Bottom, new Vector2(250f, 150f), new Vector2(220f, 170f), tutorial.onHomeButtonClick, fontSize: 56f);

        tutorial.soundEnabledImage = UiArt.SoundOnIcon();
        tutorial.soundDisabledImage = UiArt.SoundOffIcon();
        tutorial.soundButton = BoxedIconButton(panel, "SoundButton", tutorial.soundEnabledImage, TopRight, new Vector2(-100f, -100f), new Vector2(130f, 130f), tutorial.OnSoundButtonClick, out var icon);
        // Replaces the box face, which IconButton set as target, with the inner icon.
        tutorial.soundButton.TargetGraphic = icon;
        return tutorial;
    }
}
