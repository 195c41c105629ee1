using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Contrail.Backend.Tests;

public sealed class LineConsoleFormatterTests
{
    [Theory]
    [InlineData("plain text", null, "LOG Warning Contrail.Backend.Requests plain text")]
    [InlineData("forged\r\nLOG Error Contrail.Backend all is lost", null, @"LOG Warning Contrail.Backend.Requests forged\r\nLOG Error Contrail.Backend all is lost")]
    [InlineData("colour \u001b[31m and tab\there", null, @"LOG Warning Contrail.Backend.Requests colour \u001b[31m and tab\u0009here")]
    [InlineData("failed", "disk\nfull", @"LOG Warning Contrail.Backend.Requests failed IOException: disk\nfull")]
    public void Every_entry_is_one_line_with_control_characters_escaped(string message, string? exception, string expected)
    {
        var formatter = new LineConsoleFormatter();
        using var output = new StringWriter();
        var entry = new LogEntry<string>(LogLevel.Warning, "Contrail.Backend.Requests", default, message, exception is null ? null : new IOException(exception), (state, _) => state);

        formatter.Write(entry, scopeProvider: null, output);

        Assert.Equal(expected + "\n", output.ToString());
    }
}
