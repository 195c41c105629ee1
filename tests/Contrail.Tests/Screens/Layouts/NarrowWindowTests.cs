/*
 * Checks that named elements of the in-game display, the hangar and the title screen stay within
 * the window's width, and that the steering hint has the right wording. Each layout test builds a
 * scene at a given window size, runs it so that the layout settles, and uses Span to turn an
 * element's placement into left and right edges. The two top-row tests also compare neighbours for
 * overlap.
 */
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Layouts;

/// <summary>
/// A window narrower than the portrait design shows less of the design's width (the screen scaler
/// leans the canvases only part of the way toward the width); the display's top row and the title
/// must still fit side by side inside it.
/// </summary>
public sealed class NarrowWindowTests
{
    /// <summary>
    /// 1080 x 1920 and 450 x 800 share the 9:16 shape; 300 x 800 and 250 x 900 are narrower and
    /// squeeze the row hardest.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(450, 800)]
    [InlineData(300, 800)]
    [InlineData(250, 900)]
    public void The_display_s_top_row_fits_the_window_without_overlapping(int width, int height)
    {
        var scene = ScreensScene.CreateWithAdNetwork(width, height);
        scene.Gui.inGameGUI!.GameObject.SetActive(true);
        scene.Run(1f);

        string[] row = ["PauseButton", "TutorialButton", "RunTime", "SpecialPointIcon", "SpecialPoints"];
        // Sorting by left edge means that only adjacent pairs need comparing: if each element ends
        // before the next begins, no two overlap. The order of the names above therefore does not
        // matter.
        var spans = row.Select(name => Span(scene.Gui.inGameGUI, name)).OrderBy(s => s.Left).ToList();

        // Together the two checks require 0 <= Left <= Right <= width, so an element with a
        // negative width fails too.
        Assert.All(spans, s => Assert.InRange(s.Left, 0f, s.Right));
        Assert.All(spans, s => Assert.InRange(s.Right, s.Left, width));
        for (var i = 1; i < spans.Count; i++)
        {
            Assert.True(spans[i - 1].Right <= spans[i].Left, $"{spans[i - 1].Name} ({spans[i - 1].Left:0}..{spans[i - 1].Right:0}) overlaps {spans[i].Name} ({spans[i].Left:0}..{spans[i].Right:0}) at {width} x {height}");
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(300, 800)]
    [InlineData(250, 900)]
    public void The_hangar_s_top_row_fits_the_window_without_overlapping(int width, int height)
    {
        var scene = ScreensScene.CreateWithAdNetwork(width, height);
        scene.Gui.shopGUI!.GameObject.SetActive(true);
        scene.Run(1f);

        string[] row = ["BackButton", "Title", "SpecialPointIcon", "SpecialPoints"];
        var spans = row.Select(name => Span(scene.Gui.shopGUI, name)).OrderBy(s => s.Left).ToList();

        Assert.All(spans, s => Assert.True(s.Left >= 0f && s.Right <= width, $"{s.Name} spans {s.Left:0}..{s.Right:0} of {width}"));
        // Starts at 1 because each element is compared with the one before it; edges that just
        // touch are accepted.
        for (var i = 1; i < spans.Count; i++)
        {
            Assert.True(spans[i - 1].Right <= spans[i].Left, $"{spans[i - 1].Name} ({spans[i - 1].Left:0}..{spans[i - 1].Right:0}) overlaps {spans[i].Name} ({spans[i].Left:0}..{spans[i].Right:0}) at {width} x {height}");
        }
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(300, 800)]
    [InlineData(250, 900)]
    public void The_title_and_tagline_lie_inside_the_window(int width, int height)
    {
        var scene = ScreensScene.CreateWithAdNetwork(width, height);
        scene.Run(2f);

        // Each text is checked by itself against the window's sides; whether they overlap one
        // another is not judged here.
        foreach (var name in new[] { "Title", "Tagline", "Hint" })
        {
            var span = Span(scene.Gui.mainMenuGUI!, name);
            Assert.True(span.Left >= 0f && span.Right <= width, $"{name} spans {span.Left:0}..{span.Right:0} of {width}");
        }
    }

    [Fact]
    public void The_steering_hint_names_the_joystick_the_steering_starts_from_and_the_arrow_keys()
    {
        var scene = ScreensScene.Create();
        // Single requires exactly one text named Hint on the main menu, so a renamed or duplicated
        // one fails here.
        var hint = scene.Gui.mainMenuGUI!.GetComponentsInChildren<Text>().Single(t => t.Name == "Hint").Content;

        Assert.Contains("joystick at the bottom", hint, StringComparison.Ordinal);
        Assert.Contains("arrow keys", hint, StringComparison.Ordinal);
        Assert.DoesNotContain("anywhere", hint, StringComparison.Ordinal);
    }

    /// <summary>
    /// Halves the width around the centre: a centre of 100 and a width of 40 give 80..120. First
    /// throws when the name is missing and measures only the first match when it is repeated.
    /// </summary>
    private static (string Name, float Left, float Right) Span(Component screen, string name)
    {
        var rect = screen.GetComponentsInChildren<RectTransform>().First(r => r.Name == name);
        var (center, size, _) = rect.ScreenPlacement();
        return (name, center.X - (size.X / 2f), center.X + (size.X / 2f));
    }
}
