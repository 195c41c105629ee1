/*
 * Pins what HostCommandLine makes of a command line: options, errors that refuse to run, or a
 * request for information. Parse turns a test line into arguments, and the tests then look at the
 * one outcome object, where Options is null for both usage errors and information requests. The
 * last test follows accepted options one step further, into the configuration overrides they
 * produce.
 */
using Contrail.Desktop.Hosting;

namespace Contrail.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splitting at spaces means an empty line gives no arguments at all, and that no argument can
    /// contain a space. A test that needs one has to pass its own array.
    /// </summary>
    private static CommandLineOutcome Parse(string commandLine) =>
        new HostCommandLine().Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Theory]
    [InlineData("", "(none)")]
    [InlineData("--headless --frames 120", "--headless --frames 120")]
    [InlineData("--frames 1 --headless", "--headless --frames 1")]
    [InlineData("--data-dir /tmp/contrail --log-console", "--data-dir /tmp/contrail --log-console")]
    [InlineData("--frames 30 --screenshot /tmp/shot.PNG", "--frames 30 --screenshot /tmp/shot.PNG")]
    [InlineData("--screenshot-dir /tmp/shots --frames 5", "--frames 5 --screenshot-dir /tmp/shots")]
    [InlineData("--width 200 --height 16384", "--width 200 --height 16384")]
    [InlineData("--autopilot --seconds 2.5 --seed -7", "--autopilot --seconds 2.5 --seed -7")]
    [InlineData("--headless=false", "(none)")]
    public void A_usable_command_line_binds_to_the_options_it_names(string commandLine, string expected)
    {
        // Describe writes options in its own order, not the order typed: "--frames 1 --headless"
        // comes back as "--headless --frames 1". An option switched off is left out, so
        // "--headless=false" reads "(none)". The sizes 200 and 16384 are both accepted, which
        // makes the range inclusive at each end.
        var outcome = Parse(commandLine);

        Assert.Empty(outcome.Errors);
        Assert.NotNull(outcome.Options);
        Assert.Equal(expected, outcome.Options.Describe());
    }

    [Theory]
    [InlineData("--frames 0", "--frames must be greater than 0 (got 0).")]
    [InlineData("--frames -3", "--frames must be greater than 0 (got -3).")]
    [InlineData("--frames abc", "Cannot parse argument 'abc' for option '--frames' as a whole number.")]
    [InlineData("--frames 2.5", "Cannot parse argument '2.5' for option '--frames' as a whole number.")]
    [InlineData("--seed x", "Cannot parse argument 'x' for option '--seed' as a whole number.")]
    [InlineData("--width 99999999999", "Cannot parse argument '99999999999' for option '--width' as a whole number.")]
    [InlineData("--height tall", "Cannot parse argument 'tall' for option '--height' as a whole number.")]
    [InlineData("--frames 1 --frames 2", "Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData("--width 199", "--width must be between 200 and 16384 pixels (got 199).")]
    [InlineData("--height 16385", "--height must be between 200 and 16384 pixels (got 16385).")]
    [InlineData("--headless --screenshot /tmp/shot.png", "--screenshot needs a window; it cannot be combined with --headless.")]
    [InlineData("--screenshot /tmp/shot.jpg", "--screenshot must name a .png file (got \"/tmp/shot.jpg\").")]
    [InlineData("--headless --screenshot-dir /tmp/shots", "--screenshot-dir needs a window; it cannot be combined with --headless.")]
    [InlineData("--seconds 0", "--seconds must be greater than 0 (got 0).")]
    [InlineData("--seconds 1,5", "Cannot parse argument '1,5' for option '--seconds' as a number of seconds.")]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("extra", "Unrecognized command or argument 'extra'.")]
    public void An_unusable_command_line_is_a_usage_error_that_says_what_is_wrong(string commandLine, string expectedError)
    {
        // The cases cover values that do not parse (abc, or 2.5 where a whole number is wanted),
        // values just outside a range (199 and 16385), options that exclude each other, and names
        // the parser does not know. The match is by substring, so an outcome may carry further
        // errors beside the expected one.
        var outcome = Parse(commandLine);

        Assert.True(outcome.IsUsageError);
        Assert.Null(outcome.Options);
        Assert.Contains(outcome.Errors, e => e.Contains(expectedError, StringComparison.Ordinal));

        // What a user reads names the option and what it wants, not the runtime's type names.
        Assert.DoesNotContain(outcome.Errors, e => e.Contains("System.", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_invalid_option_is_reported_not_only_the_first()
    {
        // Zero frames, width 10 and height 10 each break a rule of their own, which makes three
        // errors.
        var outcome = Parse("--frames 0 --width 10 --height 10");

        Assert.Equal(3, outcome.Errors.Count);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot-dir")]
    public void An_empty_folder_is_refused(string option)
    {
        // The blank folder name goes in as an array element, because Parse would drop it while
        // splitting and leave the option without a value, which is a different error.
        var outcome = new HostCommandLine().Parse([option, " "]);

        Assert.Equal([$"{option} must name a folder."], outcome.Errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    public void Help_and_version_are_answered_instead_of_running_the_game(string commandLine)
    {
        var outcome = Parse(commandLine);

        Assert.True(outcome.IsInformationRequest);
        Assert.Null(outcome.Options);
    }

    [Fact]
    public void Only_the_window_size_and_data_folder_override_settings()
    {
        var options = Parse("--headless --frames 5 --width 300 --height 500 --data-dir /tmp/x").Options!;

        // The line also sets --headless and --frames. Comparing the complete dictionary, not
        // single keys, is what shows that these two do not leak into the configuration.
        var overrides = options.ToConfigurationOverrides();

        Assert.Equal(
            new Dictionary<string, string?> { ["Window:Width"] = "300", ["Window:Height"] = "500", ["Data:Directory"] = "/tmp/x" },
            overrides.OrderBy(p => p.Key).ToDictionary());
    }
}
