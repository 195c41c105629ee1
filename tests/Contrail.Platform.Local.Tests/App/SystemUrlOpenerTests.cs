/*
 * Checks which addresses the URL opener turns down and how it reports that. Both tests expect Open
 * to return false and read the reason from the captured log, so no browser is started.
 */
using Contrail.Engine.Logging;
using Contrail.Platform.Local.App;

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

        // Headless is off here, so the refusal comes from the address and not from the missing
        // window.
        Assert.False(new SystemUrlOpener(headless: false).Open(url));

        Assert.Single(logs.LinesAt(LogLevel.Warning), l => l.StartsWith("Not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_a_window_only_logs_the_address()
    {
        using var logs = new LogCapture();

        Assert.False(new SystemUrlOpener(headless: true).Open("https://marrowlight.games/privacy"));

        Assert.Contains("Open URL (no window, not opened): https://marrowlight.games/privacy", logs.Lines);
    }
}
