using System.Globalization;
using Contrail.Content.Art;
using Contrail.Content.Screens;
using Contrail.Desktop.Logging;
using Contrail.Desktop.Tests.Support;
using Raylib_cs;

namespace Contrail.Desktop.Tests.Hosting;

/// <summary>The built program in a real window (a private Xvfb server where the tests have no display).</summary>
public sealed class WindowSmokeTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int Width = 270;
    private const int Height = 480;

    private readonly XvfbDisplay _display;
    private readonly TempFolder _data = new();

    public WindowSmokeTests(XvfbDisplay display)
    {
        _display = display;
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_window_run_draws_the_scene_upright_and_saves_it_as_a_png()
    {
        var shot = _data.File("shots/window.png");

        var run = DesktopProgram.Run(
            ["--frames", "30", "--screenshot", shot, "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture), "--data-dir", _data.Path],
            new Dictionary<string, string> { ["DISPLAY"] = _display.Display });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        var log = File.ReadAllText(_data.File(FileLogSink.FileName));
        Assert.Contains($"INFO Window: {Width}x{Height}", log, StringComparison.Ordinal);
        Assert.Contains("INFO Exit: 30 frames", log, StringComparison.Ordinal);

        // With a device or without, the sound library's own complaints stay off the console.
        Assert.DoesNotContain("ALSA lib", run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("Failed to initialize playback device", run.StandardOutput, StringComparison.Ordinal);
        Assert.True(log.Split('\n').Count(l => l.Contains("WARNING Audio:", StringComparison.Ordinal)) <= 1, log);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var samples = Grid(image, 0, Height, step: 10);
            // A first launch shows the scene under the VPN gate's half-black overlay until its check passes.
            var sky = samples.Count(c => NearOrDimmed(c, ProceduralArt.Paper, 10));
            Assert.True(sky > samples.Count / 10, $"{sky} of {samples.Count} samples are sky");
            Assert.Contains(samples, c => !Near(c, ProceduralArt.Paper, 40));

            // The play button is low on the screen and the title high: nothing is upside down.
            var top = Grid(image, 0, Height / 4, step: 3);
            var bottom = Grid(image, Height / 2, Height, step: 3);
            Assert.Contains(bottom, c => NearOrDimmed(c, Palette.Highlighter, 30));
            Assert.DoesNotContain(top, c => NearOrDimmed(c, Palette.Highlighter, 30));
            Assert.Contains(top, c => NearOrDimmed(c, Palette.Pencil, 40));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour as drawn, or under the VPN gate's overlay (black at half opacity).</summary>
    private static bool NearOrDimmed(Color c, Contrail.Engine.Rendering.Color expected, int tolerance) =>
        Near(c, expected, tolerance) || Near(c, new Contrail.Engine.Rendering.Color(expected.R * 0.5f, expected.G * 0.5f, expected.B * 0.5f, expected.A), tolerance);

    private static List<Color> Grid(Image image, int fromRow, int toRow, int step)
    {
        var colours = new List<Color>();
        for (var y = fromRow + (step / 2); y < toRow; y += step)
        {
            for (var x = step / 2; x < image.Width; x += step)
            {
                colours.Add(Raylib.GetImageColor(image, x, y));
            }
        }

        return colours;
    }

    private static bool Near(Color c, Engine.Rendering.Color expected, int tolerance) =>
        Math.Abs(c.R - (expected.R * 255f)) <= tolerance
        && Math.Abs(c.G - (expected.G * 255f)) <= tolerance
        && Math.Abs(c.B - (expected.B * 255f)) <= tolerance;
}
