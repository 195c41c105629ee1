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

    /// <summary>
    /// The height of the top strip the display's buttons and counters take, in canvas units; the
    /// off-screen indicators keep below it. The row fits in 740 units, the narrowest width the
    /// screen scaler leaves visible at any window shape.
    /// </summary>
    public const float STRIP_HEIGHT = 190f;

    public static InGameGUI Build()
    {
        var root = Screen("InGameGUI", 10);
        var display = root.AddComponent<InGameGUI>();

        BoxedIconButton(root, "PauseButton", UiArt.PauseIcon(), TopLeft, new Vector2(75f, -95f), new Vector2(110f, 110f), display.OnPauseButtonClick, out _);
        Button(root, "TutorialButton", "?", TopLeft, new Vector2(200f, -95f), new Vector2(110f, 110f), display.OnTutorialButtonClick, fontSize: 76f);

        display.scoreText = Label(root, "RunTime", "00:00", 80f, Palette.Pencil, Top, new Vector2(0f, -95f), new Vector2(230f, 120f));

        Picture(root, "SpecialPointIcon", ProceduralArt.Coin(), TopRight, new Vector2(-205f, -95f), new Vector2(64f, 64f));
        display.specialPointsText = Label(root, "SpecialPoints", "0", 64f, Palette.Ink, TopRight, new Vector2(-90f, -95f), new Vector2(140f, 100f), TextAlign.MiddleLeft);

        var popup = Label(root, "Plus10Text", string.Empty, 120f, PopupColor, Middle, new Vector2(0f, 420f), new Vector2(500f, 160f));
        popup.GameObject.AddComponent<Plus10Text>();
        return display;
    }
}
