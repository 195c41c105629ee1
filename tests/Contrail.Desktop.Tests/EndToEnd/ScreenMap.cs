using System.Numerics;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// Where the screens put their elements in a window of one size: the places the layouts of the
/// main menu, the in-game display, the game-over card, the hangar and the one-more-chance offer
/// give them (in units of the 1080 x 1920 design), turned into window pixels.
/// </summary>
internal sealed class ScreenMap(int width, int height)
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The joystick's camera shows 16 world units from the bottom of the window to its top.</summary>
    private const float JoystickViewUnits = 16f;

    public int Width => width;

    public int Height => height;

    // The main menu.
    public PixelRect MenuTitle => Design(Top, 0f, -400f, 740f, 220f);

    public PixelRect MenuPlay => Design(Bottom, 0f, 680f, 600f, 210f);

    public PixelRect MenuPlanes => Design(Bottom, -180f, 370f, 320f, 150f);

    public PixelRect MenuRate => Design(Bottom, 180f, 370f, 320f, 150f);

    // The in-game display and the joystick.
    public PixelRect HudPause => Design(TopLeft, 75f, -95f, 110f, 110f);

    public PixelRect HudHelp => Design(TopLeft, 200f, -95f, 110f, 110f);

    public PixelRect HudRunTime => Design(Top, 0f, -95f, 230f, 120f);

    public PixelRect HudCoin => Design(TopRight, -205f, -95f, 64f, 64f);

    /// <summary>The joystick's base: 2.4 world units across, its centre 2.4 units above the bottom.</summary>
    public PixelRect Joystick => PixelRect.Around(width / 2f, height * (1f - (2.4f / JoystickViewUnits)), JoystickUnit * 2.4f, JoystickUnit * 2.4f);

    /// <summary>How far the knob travels from the centre of the joystick.</summary>
    public float KnobTravel => JoystickUnit * 1.02f;

    /// <summary>The plane, which the camera keeps in the middle of the window.</summary>
    public float PlaneRadius => height * 34f / 640f;

    // The game-over card, its title and score, and its buttons.
    public PixelRect OverCard => Design(Middle, 0f, 260f, 860f, 980f);

    public PixelRect OverTitle => Design(Middle, 0f, 620f, 800f, 160f);

    public PixelRect OverScore => Design(Middle, 0f, 360f, 700f, 170f);

    public PixelRect OverPlay => Design(Bottom, 0f, 490f, 600f, 200f);

    public PixelRect OverPlanes => Design(Bottom, 0f, 255f, 420f, 150f);

    // The hangar.
    public PixelRect ShopBack => Design(TopLeft, 120f, -100f, 200f, 110f);

    public PixelRect ShopTitle => Design(Top, 0f, -100f, 290f, 120f);

    public PixelRect ShopCoin => Design(TopRight, -195f, -100f, 64f, 64f);

    public PixelRect ShopPlaneName => Design(Top, 0f, -340f, 740f, 150f);

    /// <summary>USE for a plane that is owned, BUY for one that is not: the same place.</summary>
    public PixelRect ShopAction => Design(Bottom, 0f, 300f, 560f, 190f);

    /// <summary>The plane in the middle of the carousel, between its stats and the browse hint.</summary>
    public PixelRect ShopPlane => PixelRect.FromFractions(width, height, new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.72f));

    // The one-more-chance offer: parts of the screen, whatever its scale.
    public PixelRect OfferCard => PixelRect.FromFractions(width, height, new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.78f));

    /// <summary>The band of the card that holds the question.</summary>
    public PixelRect OfferQuestion => OfferCard.Part(0.06f, 1f - 0.95f, 0.94f, 1f - 0.72f);

    /// <summary>The countdown ring in the middle of the card, 300 design units across on a canvas matched half to the width and half to the height.</summary>
    public PixelRect OfferRing
    {
        get
        {
            var scale = MathF.Sqrt(width / 1080f * (height / 1920f));
            return PixelRect.Around(OfferCard.Left + (OfferCard.Width / 2f), OfferCard.Top + (OfferCard.Height / 2f), 300f * scale, 300f * scale);
        }
    }

    public PixelRect OfferWatch => OfferCard.Part(0.1f, 1f - 0.31f, 0.9f, 1f - 0.17f);

    public PixelRect OfferNoThanks => OfferCard.Part(0.25f, 1f - 0.13f, 0.75f, 1f - 0.03f);

    private float JoystickUnit => height / JoystickViewUnits;

    private PixelRect Design(Vector2 anchor, float x, float y, float w, float h) =>
        PixelRect.FromDesign(width, height, anchor, new Vector2(x, y), new Vector2(w, h));
}
