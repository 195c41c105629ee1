using System.Numerics;
using Contrail.Content.Art;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Screens.Animation;
using Contrail.Screens.Menus;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>
/// The heads-up display of a run: pause and help in the top left, the run time in the middle, the
/// special points in the top right, and the "+10" popup. It covers nothing, so the joystick gets
/// every press that misses its buttons.
/// </summary>
internal static class InGameLayout
{
    public static readonly Color PopupColor = Color.FromHex("#E07A2E");

    public static InGameGUI Build()
    {
        var root = Screen("InGameGUI", 10);
        var display = root.AddComponent<InGameGUI>();

        BoxedIconButton(root, "PauseButton", UiArt.PauseIcon(), TopLeft, new Vector2(110f, -110f), new Vector2(140f, 140f), display.OnPauseButtonClick, out _);
        Button(root, "TutorialButton", "?", TopLeft, new Vector2(270f, -110f), new Vector2(140f, 140f), display.OnTutorialButtonClick, fontSize: 90f);

        display.scoreText = Label(root, "RunTime", "00:00", 100f, Palette.Pencil, Top, new Vector2(0f, -110f), new Vector2(420f, 130f));

        Picture(root, "SpecialPointIcon", ProceduralArt.Coin(), TopRight, new Vector2(-250f, -110f), new Vector2(80f, 80f));
        display.specialPointsText = Label(root, "SpecialPoints", "0", 76f, Palette.Ink, TopRight, new Vector2(-110f, -110f), new Vector2(200f, 110f), TextAlign.MiddleLeft);

        var popup = Label(root, "Plus10Text", string.Empty, 120f, PopupColor, Middle, new Vector2(0f, 420f), new Vector2(500f, 160f));
        popup.GameObject.AddComponent<Plus10Text>();
        return display;
    }
}
