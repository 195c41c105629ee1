/*
 * Checks the life of the Plus10Text label: hidden at first, shown by Show, held for a second,
 * faded over the next and hidden again. Popup builds a world with one label in the Authored
 * colour, and Run advances it in fixed frames. The remaining tests disturb that sequence with a
 * stopped clock, a second Show, or a display that is switched off before or during the fade.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Screens.Animation;

namespace Contrail.Tests.Screens.Animation;

public sealed class Plus10TextTests
{
    private const float FRAME = 0.125f;
    /// <summary>
    /// The alpha is below 1 on purpose for these checks: a fade that started from full opacity
    /// instead of the label's own alpha would fail.
    /// </summary>
    private static readonly Color Authored = new(0.9f, 0.5f, 0.2f, 0.8f);

    [Fact]
    public void The_popup_is_hidden_from_creation_until_it_is_shown()
    {
        var (_, popup) = Popup();

        Assert.Same(popup, Plus10Text.instance);
        Assert.False(popup.text!.Enabled);
    }

    /// <summary>
    /// After the first second the share is 2 minus the elapsed time: at 1.25 s it is 0.75, which
    /// gives an alpha of 0.8 * 0.75 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 1f)]
    [InlineData(1.0f, true, 1f)]
    [InlineData(1.25f, true, 0.75f)]
    [InlineData(1.5f, true, 0.5f)]
    [InlineData(1.875f, true, 0.125f)]
    [InlineData(2.0f, false, 0f)]
    public void The_popup_holds_for_a_second_then_fades_its_alpha_over_a_second_and_hides(float seconds, bool shown, float alphaShare)
    {
        var (world, popup) = Popup();
        // Spoils the colour first, so the final comparison passes only if Show restores the
        // authored one.
        popup.text!.Color = Color.Black;

        popup.Show("10");
        Run(world, seconds);

        Assert.Equal("+10", popup.text.Content);
        Assert.Equal(shown, popup.text.Enabled);
        Assert.Equal(Authored.A * alphaShare, popup.text.Color.A, 4);
        // Alpha is set to 0 on both sides, which leaves red, green and blue to compare.
        Assert.Equal(Authored with { A = 0f }, popup.text.Color with { A = 0f });
    }

    [Fact]
    public void A_frozen_clock_holds_the_fade_where_it_is()
    {
        var (world, popup) = Popup();
        popup.Show("10");
        Run(world, 1.5f);
        var alpha = popup.text!.Color.A;

        world.Time.TimeScale = 0f;
        Run(world, 3f);
        Assert.Equal(alpha, popup.text.Color.A);
        Assert.True(popup.text.Enabled);

        world.Time.TimeScale = 1f;
        // The fade had reached 1.5 s before the freeze, so half a second more completes its two
        // seconds.
        Run(world, 0.5f);
        Assert.False(popup.text.Enabled);
    }

    [Fact]
    public void A_second_show_restarts_the_colour_but_the_first_fade_still_hides_the_label()
    {
        var (world, popup) = Popup();
        popup.Show("10");
        Run(world, 0.5f);
        popup.Show("10");

        Run(world, 1.0f);
        Assert.True(popup.text!.Enabled);
        // The first fade is now at 1.5 s and the second show at 1.0 s, still holding. The alpha of
        // one half therefore comes from the first.
        Assert.Equal(Authored.A * 0.5f, popup.text.Color.A, 4);

        // 1.5 s after the second show the first fade ends, cutting the second one short.
        Run(world, 0.5f);
        Assert.False(popup.text.Enabled);
    }

    [Fact]
    public void A_show_while_the_display_is_hidden_shows_nothing_when_it_comes_back()
    {
        var (world, popup) = Popup();
        popup.GameObject.SetActive(false);

        popup.Show("10");
        Run(world, 3f);
        popup.GameObject.SetActive(true);

        Assert.False(popup.text!.Enabled);
    }

    [Fact]
    public void A_fade_cut_short_by_the_display_closing_leaves_no_label_when_it_opens_again()
    {
        var (world, popup) = Popup();
        popup.Show("10");
        Run(world, 1.5f);
        Assert.True(popup.text!.Enabled);

        popup.GameObject.SetActive(false);
        // These three seconds pass while the object is inactive, and reopening must not resume the
        // old fade.
        Run(world, 3f);
        popup.GameObject.SetActive(true);
        Run(world, 0.25f);

        Assert.False(popup.text.Enabled);

        // A new show must still work after the interrupted one, and it starts at the full authored
        // alpha before a frame has run.
        popup.Show("10");
        Assert.True(popup.text.Enabled);
        Assert.Equal(Authored.A, popup.text.Color.A, 4);
    }

    private static (World World, Plus10Text Popup) Popup()
    {
        var world = new World();
        var go = new GameObject("Plus10Text");
        // Inactive until the text has its colour, so Plus10Text wakes with the authored colour
        // already set.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Text>().Color = Authored;
        var popup = go.AddComponent<Plus10Text>();
        go.SetActive(true);
        // A frame of zero length lets start-up work run without using any of the time the tests
        // measure.
        world.Step(0f);
        return (world, popup);
    }

    private static void Run(World world, float seconds)
    {
        // Turns seconds into whole frames, for example 1.875 / 0.125 = 15.
        for (var i = 0; i < (int)MathF.Round(seconds / FRAME); i++)
        {
            world.Step(FRAME);
        }
    }
}
