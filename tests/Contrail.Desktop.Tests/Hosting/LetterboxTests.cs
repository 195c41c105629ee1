/*
 * Checks that Letterbox.Fit centres a 9:16 picture in a wider window: 1920x1080 gives 1080 * 9 /
 * 16 = 607.5, rounded to 608, and bars of (1920 - 608) / 2 = 656.
 */
using Contrail.Desktop.Hosting;

namespace Contrail.Desktop.Tests.Hosting;

public class LetterboxTests
{
    [Theory]
    [InlineData(450, 800, 0, 450)]
    [InlineData(360, 800, 0, 360)]
    [InlineData(1920, 1080, 656, 608)]
    [InlineData(800, 800, 175, 450)]
    [InlineData(200, 10000, 0, 200)]
    [InlineData(5000, 200, 2444, 112)]
    public void A_window_wider_than_the_portrait_picture_gets_equal_bars_at_both_sides(int width, int height, int x, int gameWidth)
    {
        Assert.Equal((x, gameWidth), Letterbox.Fit(width, height));
    }
}
