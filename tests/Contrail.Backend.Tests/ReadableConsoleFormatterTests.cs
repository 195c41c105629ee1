using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Contrail.Backend.Tests;

public sealed class ReadableConsoleFormatterTests
{
    [Theory]
    [InlineData(LogLevel.Information, "Backend listening on http://127.0.0.1:5080/", "INFO Backend listening on http://127.0.0.1:5080/")]
    [InlineData(LogLevel.Warning, "forged\nERROR line", @"WARNING forged\nERROR line")]
    [InlineData(LogLevel.Critical, "the writer stopped", "ERROR the writer stopped")]
    [InlineData(LogLevel.Debug, "page built", "DEBUG page built")]
    public void Alone_the_server_writes_the_game_s_shape_one_line_an_entry(LogLevel level, string message, string expected)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 31, 23, 59, 59, 999, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        using var output = new StringWriter();
        var entry = new LogEntry<string>(level, "Contrail.Backend.Stats", default, message, null, (state, _) => state);

        new ReadableConsoleFormatter(clock).Write(entry, scopeProvider: null, output);

        Assert.Equal("2026-12-31T23:59:59.999 [Contrail.Backend.Stats] " + expected + "\n", output.ToString());
    }
}
