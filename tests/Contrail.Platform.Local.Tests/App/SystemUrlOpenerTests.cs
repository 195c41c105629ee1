using Contrail.Engine.Logging;
using Contrail.Platform.Local.App;
using Contrail.Platform.Local.Dialogs;
using Contrail.TestSupport;

namespace Contrail.Platform.Local.Tests.App;

public class SystemUrlOpenerTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example/x")]
    [InlineData("--help")]
    [InlineData("www.example.org")]
    [InlineData("")]
    public void Anything_but_an_absolute_http_or_https_address_is_refused_with_a_line(string url)
    {
        using var logs = new LogCapture();

        // Set up as if a window were there, so the refusal can only come from the address itself.
        Assert.False(new SystemUrlOpener(headless: false).Open(url));

        Assert.Single(logs.LinesAt(LogLevel.Warning), l => l.StartsWith("Not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_a_window_only_logs_the_address()
    {
        using var logs = new LogCapture();

        // The address is acceptable, yet the result is false because nothing was opened.
        Assert.False(new SystemUrlOpener(headless: true).Open("https://marrowlight.games/privacy"));

        Assert.Contains("Open URL (no window, not opened): https://marrowlight.games/privacy", logs.Lines);
    }
    [Fact]
    public void In_a_window_an_address_that_finds_no_browser_is_told_on_screen()
    {
        using var world = TestWorld.Create();
        using var logs = new LogCapture();

        // The program does not exist, so starting it fails at once and the call itself returns
        // false. The notice names only the host, while the path stays out of it.
        Assert.False(new SystemUrlOpener(headless: false, program: "contrail-no-such-browser").Open("https://marrowlight.games/privacy"));

        Assert.Equal(SystemUrlOpener.NotOpenedText + "marrowlight.games", WindowNotice.Find(world.World).Shown);
        Assert.Single(logs.LinesAt(LogLevel.Warning), l => l.StartsWith("The browser could not be started", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_window_a_browser_launcher_that_fails_afterwards_is_told_on_screen_on_a_later_frame()
    {
        using var world = TestWorld.Create();
        var notice = WindowNotice.Find(world.World);

        // "false" starts and exits with 1, as xdg-open does when it finds no browser.
        Assert.True(new SystemUrlOpener(headless: false, program: "false").Open("https://marrowlight.games/privacy"));

        // Open has returned true because the launcher did start, and its exit code arrives later.
        // The loop steps the world until the notice appears. After 20 seconds it gives up, and the
        // assertion below then fails on null.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (notice.Shown is null && DateTime.UtcNow < deadline)
        {
            world.World.Step(0.02f);
            Thread.Yield();
        }

        Assert.Equal(SystemUrlOpener.NotOpenedText + "marrowlight.games", notice.Shown);
    }

    [Fact]
    public void The_on_screen_notice_takes_no_clicks_and_goes_after_a_few_seconds_of_real_time()
    {
        using var world = TestWorld.Create();
        WindowNotice.Show("The link could not be opened.");
        var notice = WindowNotice.Find(world.World);
        world.World.Step(0.1f);

        // The point lies midway across the screen, at 0.3 of its height. A null hit means that a
        // click there is not caught by the interface.
        Assert.Null(world.World.Ui.HitTest(new System.Numerics.Vector2(world.World.Screen.Width / 2f, world.World.Screen.Height * 0.3f)));
        // With the step above, about 0.4 seconds of the notice's time remain after this run, and
        // the next full second goes past the end.
        Run(world, WindowNotice.SECONDS_SHOWN - 0.5f);
        Assert.Equal("The link could not be opened.", notice.Shown);
        Run(world, 1f);
        Assert.Null(notice.Shown);
    }

    /// <summary>
    /// Advances in steps of 0.1 and rounds up to a whole step: 0.25 seconds take three.
    /// </summary>
    private static void Run(TestWorld world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            world.World.Step(0.1f);
        }
    }
}
