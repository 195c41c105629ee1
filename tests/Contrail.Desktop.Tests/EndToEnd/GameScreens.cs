/*
 * Turns a ScreenMap of expected rectangles into a ScreenCheck per screen, each with two judgements
 * of a screenshot: whether the screen is up at all, and what is wrong on it. PlaySession polls the
 * first and asks for the second only on a picture that passed it. The problems come from small
 * helpers that return either nothing or one message, and Concat joins them. Most thresholds are
 * shares of a rectangle's area, so they follow the window's size. Nothing is kept between calls.
 */
using System.Globalization;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// What each screen must show, judged by colours in known places: the main menu, a run (with
/// the joystick pushed one way), the one-more-chance offer, the game-over card and the hangar.
/// </summary>
internal static class GameScreens
{
    /// <summary>
    /// The title alone does not decide: the place of the game-over card must also be less than 30%
    /// paper. GameOver asks for more than 50% in the same rectangle, so one picture can never count
    /// as both screens.
    /// </summary>
    public static ScreenCheck MainMenu(ScreenMap map) => new(
        "main menu",
        shot => shot.Count(map.MenuTitle, Colours.IsPencil) > map.MenuTitle.Width * map.MenuTitle.Height / 20
            && shot.Fraction(map.OverCard, Colours.IsPaper) < 0.3,
        shot => Concat(
            Size(shot, map),
            BigButton(shot, "PLAY", map.MenuPlay),
            PaperButton(shot, "PLANES", map.MenuPlanes),
            PaperButton(shot, "RATE", map.MenuRate),
            Absent(shot.Count(map.Joystick, Colours.IsKnobRed) > 20, "the joystick shows on the menu")));

    /// <summary>A run with the joystick held toward <paramref name="towardX"/> (-1 left, +1 right) long enough for the plane to have turned that way.</summary>
    public static ScreenCheck Run(ScreenMap map, int towardX) => new(
        "run",
        shot => shot.Fraction(map.HudPause.Part(0.15f, 0.15f, 0.85f, 0.85f), Colours.IsPaper) > 0.3
            && shot.Count(map.Joystick, Colours.IsKnobRed) > 50,
        shot => Concat(
            Size(shot, map),
            PaperButton(shot, "pause", map.HudPause),
            Present(shot.Count(map.HudPause.Scaled(0.62f), Colours.IsPencil) >= Area(map.HudPause) / 60, $"the pause button at {map.HudPause} has no pause sign"),
            PaperButton(shot, "?", map.HudHelp),
            Present(shot.Count(map.HudRunTime, Colours.IsPencil) >= Area(map.HudRunTime) / 40, $"no run time in pencil at {map.HudRunTime}"),
            Present(shot.Fraction(map.HudCoin, Colours.IsCoinGold) > 0.2, $"no coin beside the special points at {map.HudCoin}"),
            Absent(shot.Count(map.MenuPlay, Colours.IsHighlighter) > Area(map.MenuPlay) / 10, "the menu's PLAY button still shows"),
            Knob(shot, map, towardX),
            PlaneHeading(shot, map, towardX)));

    /// <summary>
    /// The ring takes two checks. Yellow must cover at least a twentieth of its whole rectangle,
    /// yet at most 10% of the middle square, 0.3 of its size; a filled disc passes the first and
    /// fails the second. Up to five white pixels beside the card are tolerated.
    /// </summary>
    public static ScreenCheck OneMoreChance(ScreenMap map) => new(
        "one-more-chance offer",
        shot => shot.Fraction(map.OfferCard, Colours.IsOfferCard) > 0.4,
        shot => Concat(
            Present(shot.Count(map.OfferQuestion, Colours.IsWhite) >= Area(map.OfferQuestion) / 100, $"no question in white at {map.OfferQuestion}"),
            Absent(QuestionOutsideCard(shot, map) > 5, $"the question runs out of the card {map.OfferCard} ({QuestionOutsideCard(shot, map)} of its white pixels lie beside it)"),
            Present(shot.Count(map.OfferRing, Colours.IsOfferAccept) >= Area(map.OfferRing) / 20, $"no countdown ring at {map.OfferRing}"),
            Absent(shot.Fraction(map.OfferRing.Scaled(0.3f), Colours.IsOfferAccept) > 0.1, $"the countdown at {map.OfferRing} is filled in its middle ({Percent(shot.Fraction(map.OfferRing.Scaled(0.3f), Colours.IsOfferAccept))} yellow), not a ring"),
            Present(shot.Fraction(map.OfferWatch.Part(0.05f, 0.1f, 0.95f, 0.9f), Colours.IsOfferAccept) > 0.4, $"no \"Watch video\" button at {map.OfferWatch}"),
            Present(shot.Fraction(map.OfferNoThanks.Part(0.05f, 0.1f, 0.95f, 0.9f), Colours.IsOfferDecline) > 0.4, $"no \"No thanks\" button at {map.OfferNoThanks}")));

    /// <summary>
    /// What the run leaves behind is checked too. The offer is reported above 20% of its card
    /// colour, though OneMoreChance needs over 40% to count as shown, so an offer that is half gone
    /// is still caught.
    /// </summary>
    public static ScreenCheck GameOver(ScreenMap map) => new(
        "game over",
        shot => shot.Fraction(map.OverCard, Colours.IsPaper) > 0.5,
        shot => Concat(
            Size(shot, map),
            Present(shot.Count(map.OverTitle, Colours.IsMarker) >= Area(map.OverTitle) / 25, $"no red \"Game Over\" title at {map.OverTitle}"),
            Present(shot.Count(map.OverScore, Colours.IsPencil) >= Area(map.OverScore) / 120, $"no score in pencil at {map.OverScore}"),
            BigButton(shot, "PLAY", map.OverPlay),
            PaperButton(shot, "PLANES", map.OverPlanes),
            Absent(shot.Count(map.Joystick, Colours.IsKnobRed) > 20, "the joystick still shows after the run"),
            Absent(shot.Fraction(map.HudPause.Part(0.15f, 0.15f, 0.85f, 0.85f), Colours.IsPaper) > 0.3, "the in-game pause button still shows"),
            Absent(shot.Fraction(map.OfferCard, Colours.IsOfferCard) > 0.2, "the one-more-chance offer still shows")));

    /// <summary>
    /// Pixels close to the sky's colour are taken out of the plane count, so background cannot help
    /// to reach the 15%.
    /// </summary>
    public static ScreenCheck Hangar(ScreenMap map) => new(
        "hangar",
        shot => shot.Fraction(map.ShopBack.Part(0.1f, 0.15f, 0.9f, 0.85f), Colours.IsPaper) > 0.3
            && shot.Count(map.ShopTitle, Colours.IsPencil) >= Area(map.ShopTitle) / 40,
        shot => Concat(
            Size(shot, map),
            PaperButton(shot, "BACK", map.ShopBack),
            Present(shot.Count(map.ShopPlaneName, Colours.IsPencil) >= Area(map.ShopPlaneName) / 40, $"no plane name in pencil at {map.ShopPlaneName}"),
            Present(shot.Fraction(map.ShopCoin, Colours.IsCoinGold) > 0.2, $"no coin beside the special points at {map.ShopCoin}"),
            Present(shot.Fraction(map.ShopPlane, c => Colours.IsPlane(c) && !Colours.IsSky(c)) > 0.15, $"no plane in the carousel at {map.ShopPlane}"),
            BigButton(shot, "USE", map.ShopAction),
            Absent(shot.Count(map.MenuPlay, Colours.IsHighlighter) > Area(map.MenuPlay) / 10, "the menu's PLAY button still shows")));

    /// <summary>
    /// The map's rectangles are window pixels, so on a picture of another size the other checks
    /// would look in the wrong places.
    /// </summary>
    private static IEnumerable<string> Size(Screenshot shot, ScreenMap map) =>
        Present((shot.Width, shot.Height) == (map.Width, map.Height), $"the picture is {shot.Width}x{shot.Height}, the window {map.Width}x{map.Height}");

    /// <summary>A yellow button at its full size; it may breathe a little past it.</summary>
    private static IEnumerable<string> BigButton(Screenshot shot, string caption, PixelRect laidOut)
    {
        // The search area is larger than the layout, so a button that has grown past its size is
        // still measured whole.
        var around = laidOut.Scaled(1.3f);
        // Fewer than 30 yellow pixels count as no button, which keeps a few stray ones from
        // passing for a face. For a button laid out 200x80, the search covers 260x104 and the face
        // must be at least 170x60.
        var extent = shot.Count(around, Colours.IsHighlighter) >= 30 ? shot.Extent(around, Colours.IsHighlighter) : null;
        if (extent is not { } face)
        {
            return [$"no yellow {caption} button at {laidOut}"];
        }

        // The face lies a few pixels inside the sketched outline and its shadow.
        return face.Width >= laidOut.Width * 0.85f && face.Height >= laidOut.Height * 0.75f
            ? []
            : [$"the yellow {caption} button is {face.Width}x{face.Height} pixels at {face}, but it is laid out {laidOut.Width}x{laidOut.Height} at {laidOut}"];
    }

    /// <summary>
    /// The edges are trimmed so that outlines stay out of the count, and 30% is enough because the
    /// caption covers part of the face. A 100x40 button is judged on its inner 80x28 pixels.
    /// </summary>
    private static IEnumerable<string> PaperButton(Screenshot shot, string caption, PixelRect laidOut) =>
        Present(shot.Fraction(laidOut.Part(0.1f, 0.15f, 0.9f, 0.85f), Colours.IsPaper) > 0.3, $"no paper face of the {caption} button at {laidOut}");

    /// <summary>
    /// The knob at the rim of the joystick on the side of <paramref name="towardX"/>, and gone
    /// from its middle. Only small squares at those two places are looked at: the edge
    /// indicators of missiles are red too, and may sit just beside the joystick.
    /// </summary>
    private static IEnumerable<string> Knob(Screenshot shot, ScreenMap map, int towardX)
    {
        // The squares are small enough not to overlap. With a travel of 40 and the middle at x =
        // 100, pushing left compares columns 53 to 67 with 93 to 107. towardX must be -1 or 1: at
        // 0 both squares coincide and the two demands contradict each other.
        var side = map.KnobTravel * 0.35f;
        var x = map.Joystick.CenterX + (towardX * map.KnobTravel);
        var y = map.Joystick.CenterY;
        var atRim = shot.Fraction(PixelRect.Around(x, y, side, side), Colours.IsKnobRed);
        var atMiddle = shot.Fraction(PixelRect.Around(map.Joystick.CenterX, y, side, side), Colours.IsKnobRed);
        return Concat(
            Present(atRim >= 0.4, $"the knob is not at the {Direction(towardX)} rim of the joystick, around ({Number(x)},{y}), where pushing the joystick {Direction(towardX)} puts it ({Percent(atRim)} knob red there)"),
            Absent(atMiddle > 0.2, $"the knob is still in the middle of the joystick at ({map.Joystick.CenterX},{y})"));
    }

    /// <summary>
    /// The paper dart's wide tail holds most of its pixels, and the camera keeps the plane in the
    /// middle of the window: a plane pointing left has more of itself right of the middle.
    /// </summary>
    private static IEnumerable<string> PlaneHeading(Screenshot shot, ScreenMap map, int towardX)
    {
        var r = (int)MathF.Round(map.PlaneRadius);
        var cx = map.Width / 2;
        var cy = map.Height / 2;
        // The two halves are equally wide and leave out three columns in the middle. With r = 20
        // and cx = 225 they cover columns 205 to 223 and 227 to 245.
        var left = shot.Count(new PixelRect(cx - r, cy - r, r - 1, 2 * r), Colours.IsPlane);
        var right = shot.Count(new PixelRect(cx + 2, cy - r, r - 1, 2 * r), Colours.IsPlane);
        var (nose, tail) = towardX < 0 ? (left, right) : (right, left);
        // Without this an empty middle would pass below, as 0 >= 0 * 1.3 holds. For r = 20 at
        // least 100 plane pixels are needed.
        if (nose + tail < r * r / 4)
        {
            return [$"no plane in the middle of the window ({left} plane pixels left of it, {right} right)"];
        }

        // The tail side needs 30% more than the nose side, for example 130 pixels against 100, so
        // a plane seen evenly on both sides fails.
        return tail >= nose * 1.3f
            ? []
            : [$"the plane does not point {Direction(towardX)}: {nose} of its pixels lie on that side of the middle and {tail} on the other"];
    }

    /// <summary>The white pixels in the question's rows but left or right of the card.</summary>
    private static int QuestionOutsideCard(Screenshot shot, ScreenMap map)
    {
        var band = map.OfferQuestion;
        var card = map.OfferCard;
        // One column next to each edge of the card is skipped. For a card from 45 to 405 in a
        // window 450 wide, columns 0 to 43 and 406 to 449 are counted.
        return shot.Count(new PixelRect(0, band.Top, card.Left - 1, band.Height), Colours.IsWhite)
            + shot.Count(new PixelRect(card.Right + 1, band.Top, map.Width - card.Right - 1, band.Height), Colours.IsWhite);
    }

    /// <summary>
    /// The message is an argument, so it is built even when the check passes, including any pixel
    /// counts inside it.
    /// </summary>
    private static IEnumerable<string> Present(bool ok, string problem) => ok ? [] : [problem];

    /// <summary>
    /// The mirror of Present: here a true condition is the problem.
    /// </summary>
    private static IEnumerable<string> Absent(bool shown, string problem) => shown ? [problem] : [];

    /// <summary>
    /// The checks have already run when their results arrive here. The list keeps their order and
    /// no longer needs the screenshot, which the session disposes.
    /// </summary>
    private static IEnumerable<string> Concat(params IEnumerable<string>[] parts) => parts.SelectMany(p => p).ToList();

    /// <summary>
    /// Callers divide this as whole numbers, so thresholds round down: 50x50 / 60 gives 41.
    /// </summary>
    private static int Area(PixelRect r) => r.Width * r.Height;

    private static string Direction(int towardX) => towardX < 0 ? "left" : "right";

    /// <summary>
    /// The invariant culture keeps a decimal point in messages on every machine; 12.34 becomes 12.3
    /// and a whole 12 stays 12.
    /// </summary>
    private static string Number(float value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Percent(double fraction) => (fraction * 100d).ToString("0", CultureInfo.InvariantCulture) + "%";
}
