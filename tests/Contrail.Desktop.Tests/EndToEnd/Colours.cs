using Contrail.Content.Art;
using Contrail.Content.Screens;
using Raylib_cs;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>The colours the screens are drawn in, as tests on a screenshot's pixels.</summary>
internal static class Colours
{
    /// <summary>The joystick's red knob.</summary>
    private static readonly Color KnobRed = new(224, 61, 51, 255);

    /// <summary>The card of the one-more-chance offer.</summary>
    private static readonly Color OfferCard = new(24, 38, 66, 255);

    /// <summary>The offer's "No thanks" button.</summary>
    private static readonly Color OfferDecline = new(70, 86, 120, 255);

    /// <summary>The offer's "Watch video" button.</summary>
    private static readonly Color OfferAccept = new(255, 196, 54, 255);

    /// <summary>The paper of panels and buttons. It is grainy, and warm where the sky and the clouds are cool.</summary>
    public static bool IsPaper(Color c) => Near(c, Palette.Paper, 28) && c.R >= c.B + 8;

    /// <summary>The yellow of the big buttons (PLAY, USE, BUY).</summary>
    public static bool IsHighlighter(Color c) => Near(c, Palette.Highlighter, 35);

    /// <summary>Dark pencil: captions, numbers, outlines.</summary>
    public static bool IsPencil(Color c) => Near(c, Palette.Pencil, 45);

    /// <summary>The red of the game-over title.</summary>
    public static bool IsMarker(Color c) => Near(c, Palette.Marker, 40);

    public static bool IsKnobRed(Color c) => Near(c, KnobRed, 35);

    public static bool IsCoinGold(Color c) => c.R >= 220 && c.G is >= 150 and <= 225 && c.B <= 120;

    public static bool IsSky(Color c) => Near(c, ProceduralArt.Paper, 12);

    public static bool IsOfferCard(Color c) => Near(c, OfferCard, 14);

    public static bool IsOfferDecline(Color c) => Near(c, OfferDecline, 14);

    public static bool IsOfferAccept(Color c) => Near(c, OfferAccept, 25);

    /// <summary>The white of the offer's question; nothing under the offer's dim backdrop comes near it.</summary>
    public static bool IsWhite(Color c) => c.R >= 220 && c.G >= 220 && c.B >= 220;

    /// <summary>
    /// The paper plane: its warm cream body or its dark outline and folds. The sky and the
    /// clouds are cool and light, so neither counts.
    /// </summary>
    public static bool IsPlane(Color c) => (c.R > 200 && c.R >= c.B + 10) || Luminance(c) < 160;

    private static float Luminance(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    private static bool Near(Color c, Engine.Rendering.Color expected, int tolerance) =>
        Near(c, new Color((int)MathF.Round(expected.R * 255f), (int)MathF.Round(expected.G * 255f), (int)MathF.Round(expected.B * 255f), 255), tolerance);

    private static bool Near(Color c, Color expected, int tolerance) =>
        Math.Abs(c.R - expected.R) <= tolerance
        && Math.Abs(c.G - expected.G) <= tolerance
        && Math.Abs(c.B - expected.B) <= tolerance;
}
