/*
 * Turns the program's arguments into a HostOptions, or into the reasons they cannot be used. Parse
 * first takes out the arguments that set a configuration key, then gives the rest to the
 * System.CommandLine root built in the constructor, and lastly has HostOptions check the values.
 * The option fields tie these steps together: the same instances are registered on the root and
 * used to read the results. Numbers go through two custom parsers that ignore the machine's
 * culture and report their own errors.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Contrail.Desktop.Hosting;

/// <summary>The program's command line: the options, their parsing, and their binding to <see cref="HostOptions"/>.</summary>
public sealed class HostCommandLine
{
    private readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window on a fixed 60 Hz clock.",
    };

    /// <summary>
    /// ParseWholeNumber has to stay static, because a field initializer cannot use an instance
    /// method.
    /// </summary>
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = "Run this many frames, then exit (headless: as fast as possible).",
        HelpName = "N",
        CustomParser = ParseWholeNumber,
    };

    /// <summary>
    /// Wins over --Data:Directory=..., since HostOptions writes this one into the configuration
    /// overrides last.
    /// </summary>
    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "The folder for preferences and the log file (default: the per-user data folder).",
        HelpName = "PATH",
    };

    private readonly Option<bool> _logConsole = new("--log-console")
    {
        Description = "Also write the log to standard output.",
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Write a PNG of the window after the last frame of --frames (without --frames: at frame 60, and the game goes on).",
        HelpName = "PATH",
    };

    private readonly Option<string?> _screenshotDir = new("--screenshot-dir")
    {
        Description = "Save the window's picture in this folder (shot-001.png, shot-002.png, ...) each time F2 is pressed.",
        HelpName = "DIR",
    };

    /// <summary>
    /// Loses to --Window:Width=... on the same line, which HostOptions writes over it; Validate
    /// accepts 200 to 16384.
    /// </summary>
    private readonly Option<int?> _width = new("--width")
    {
        Description = "Window width in pixels.",
        HelpName = "PIXELS",
        CustomParser = ParseWholeNumber,
    };

    private readonly Option<int?> _height = new("--height")
    {
        Description = "Window height in pixels.",
        HelpName = "PIXELS",
        CustomParser = ParseWholeNumber,
    };

    private readonly Option<bool> _autopilot = new("--autopilot")
    {
        Description = "Let the computer play, as a person would (with or without a window).",
    };

    /// <summary>
    /// Becomes a step count in a headless run (2 seconds is 120 steps); if --frames is given too,
    /// that count decides the length.
    /// </summary>
    private readonly Option<float?> _seconds = new("--seconds")
    {
        Description = "Headless: run this many simulated seconds, then print a summary of the run.",
        HelpName = "S",
        CustomParser = ParseSeconds,
    };

    private readonly Option<int?> _seed = new("--seed")
    {
        Description = "Seed the game's and the simulated ad network's random choices; the same seed gives the same run from the same data folder.",
        HelpName = "N",
        CustomParser = ParseWholeNumber,
    };

    public HostCommandLine()
    {
        // A new option must be listed here and also read in Parse; one missing here is refused as
        // unrecognized.
        Root = new RootCommand("Contrail, the arcade game, on the desktop. Any setting can also be given as --Section:Key=value (for example --Window:VSync=true); the README lists them.")
        {
            _headless, _frames, _dataDir, _logConsole, _screenshot, _screenshotDir, _width, _height, _autopilot, _seconds, _seed,
        };
    }

    public RootCommand Root { get; }

    /// <summary>
    /// Parses and validates. The outcome has errors (a usage error), or options (run the game), or
    /// neither: the line asked for help or the version, which <see cref="CommandLineOutcome.ParseResult"/> answers when invoked.
    /// </summary>
    public CommandLineOutcome Parse(IReadOnlyList<string> args)
    {
        // "--Section:Key=value" sets a setting, as ASP.NET Core programs read their command line.
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>(args.Count);
        foreach (var arg in args)
        {
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // The colon must stand before the equals sign: "--Window:VSync=true" has it at 14, so
            // the key is "Window:VSync", while "--data-dir=C:\x" stays an option. Testing equals >
            // 2 first keeps a missing sign (-1) from giving the slice a negative length.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 && arg.AsSpan(2, equals - 2).Contains(':'))
            {
                // A repeated key, in whatever case, keeps its last value; only the first equals
                // sign splits, so the value may be empty or hold more of them.
                settings[arg[2..equals]] = arg[(equals + 1)..];
            }
            else
            {
                rest.Add(arg);
            }
        }

        var result = Root.Parse(rest);
        // Must come before the action check: a failed parse carries an action too, and would pass
        // for a help request.
        if (result.Errors.Count > 0)
        {
            return new CommandLineOutcome(result, null, result.Errors.Select(e => e.Message).ToList());
        }

        // No action is set on the root here, so one found now comes from a built-in option such as
        // help.
        if (result.Action is not null)
        {
            return new CommandLineOutcome(result, null, []);
        }

        var options = new HostOptions
        {
            Headless = result.GetValue(_headless),
            Frames = result.GetValue(_frames),
            DataDirectory = result.GetValue(_dataDir),
            LogToConsole = result.GetValue(_logConsole),
            ScreenshotPath = result.GetValue(_screenshot),
            ScreenshotDirectory = result.GetValue(_screenshotDir),
            Width = result.GetValue(_width),
            Height = result.GetValue(_height),
            Autopilot = result.GetValue(_autopilot),
            Seconds = result.GetValue(_seconds),
            Seed = result.GetValue(_seed),
            Settings = settings,
        };
        // Catches what parses but is out of range, such as --frames 0.
        var errors = options.Validate();
        return errors.Count > 0 ? new CommandLineOutcome(result, null, errors) : new CommandLineOutcome(result, options, []);
    }

    // The built-in message names the option's type as the runtime spells it (System.Nullable`1[...]).
    private static int? ParseWholeNumber(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Refuses spaces, separators, decimals and overflow, but lets "-5" through: a negative
        // seed is valid, and Validate rejects negative frames and sizes.
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return number;
        }

        // Several options share this parser, so the name comes from the result's parent.
        var option = result.Parent is OptionResult parent ? parent.Option.Name : "the option";
        result.AddError($"Cannot parse argument '{token}' for option '{option}' as a whole number.");
        return null;
    }

    // The built-in parser follows the current culture; a command line reads the same everywhere.
    private static float? ParseSeconds(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // "1.5" is read and "1,5" refused on every machine; "NaN" and "Infinity" also parse, and
        // Validate turns them down.
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            return seconds;
        }

        result.AddError($"Cannot parse argument '{token}' for option '--seconds' as a number of seconds.");
        return null;
    }
}
