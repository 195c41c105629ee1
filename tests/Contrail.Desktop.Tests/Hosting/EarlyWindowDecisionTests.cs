using Contrail.Desktop.Hosting;

namespace Contrail.Desktop.Tests.Hosting;

public sealed class EarlyWindowDecisionTests
{
    // The window opens before the line is parsed only when the line cannot turn out to ask for no
    // window: whatever it then parses to must be a run in a window or a usage error.
    [Theory]
    [InlineData("", true)]
    [InlineData("--frames 1", true)]
    [InlineData("--autopilot --seed 3 --width 600", true)]
    [InlineData("--Window:Width=500 --frames 2", true)]
    [InlineData("--frames", true)]
    [InlineData("--bogus", true)]
    [InlineData("--headless", false)]
    [InlineData("--frames 2 --headless", false)]
    [InlineData("--headless=false", false)]
    [InlineData("--help", false)]
    [InlineData("-h", false)]
    [InlineData("-?", false)]
    [InlineData("/?", false)]
    [InlineData("--version", false)]
    [InlineData("@more-options.rsp", false)]
    [InlineData("[diagram] --frames 1", false)]
    public void The_window_opens_first_only_for_a_line_that_cannot_ask_for_no_window(string commandLine, bool opensFirst)
    {
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(opensFirst, WindowedStartUp.SurelyAsksForWindow(args));
        if (opensFirst)
        {
            var outcome = new HostCommandLine().Parse(args);
            Assert.True(outcome.IsUsageError || outcome.Options is { Headless: false });
        }
    }
}
