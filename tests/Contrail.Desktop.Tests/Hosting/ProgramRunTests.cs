/*
 * Starts the built program with a command line and environment variables, then judges it from
 * outside by its exit code, its two output streams and the log in its data folder. The tests
 * expect exit code 0 for a run that ends in order, 1 for a fault in the frame loop or a missing
 * display, and 2 for an option, setting or path that cannot be used. Each test case has its own
 * temporary data folder, so logs and preferences do not leak between them. Most assertions on the
 * exit code carry the child's own report as their message, because the child cannot be inspected
 * afterwards.
 */
using Contrail.Platform.Local.Preferences;
using Contrail.Desktop.Logging;
using Contrail.Desktop.Tests.Support;

namespace Contrail.Desktop.Tests.Hosting;

/// <summary>The built program, run as a child process without a window.</summary>
public sealed class ProgramRunTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_headless_run_of_120_frames_exits_0_and_writes_its_log_to_the_data_folder()
    {
        var run = DesktopProgram.Run(["--headless", "--frames", "120", "--data-dir", _data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllLines(_data.File(FileLogSink.FileName));
        // The first three log lines have a fixed order: the version, the data folder, the options.
        // The pattern skips the time stamp and the version number, which differ between runs.
        Assert.Matches(@"^\S+ \[Contrail\.Desktop\.Hosting\.DesktopHost\] INFO Contrail \S+ \(\.NET ", log[0]);
        Assert.EndsWith($" INFO Data folder: {_data.Path}", log[1], StringComparison.Ordinal);
        Assert.EndsWith($" INFO Options: --headless --frames 120 --data-dir {_data.Path}", log[2], StringComparison.Ordinal);
        // The world's clock moves 1/60 s per headless frame, so 120 frames make 2.00 s however
        // long the run really took.
        Assert.Contains(log, l => l.EndsWith(" INFO Exit: 120 frames, 2.00 s on the world's clock.", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        // Without --log-console an ordinary run has nothing to say on standard output.
        Assert.Empty(run.StandardOutput);
    }

    [Fact]
    public void The_log_goes_to_standard_output_too_when_asked()
    {
        var run = DesktopProgram.Run(["--headless", "--frames", "3", "--data-dir", _data.Path, "--log-console"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Each sink stamps its own copy of a line, so the times may differ by a millisecond or two.
        static string[] Messages(IEnumerable<string> lines) => lines.Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToArray();
        // With the stamps cut off at the first space, both sinks must hold the same messages in
        // the same order.
        Assert.Equal(
            Messages(File.ReadAllLines(_data.File(FileLogSink.FileName))),
            Messages(run.StandardOutput.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Without_asking_the_console_shows_the_warnings_on_standard_error_and_the_file_keeps_every_line_with_its_category()
    {
        // A double underscore in a variable's name stands for the colon in a setting's name. The
        // empty pass phrase provokes exactly one warning, and the second variable raises the level
        // for the Contrail.Ads category.
        var run = DesktopProgram.Run(
            ["--headless", "--frames", "3", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_Cryptography__PassDefault"] = string.Empty, ["CONTRAIL_Logging__LogLevel__Contrail.Ads"] = "Warning" });

        Assert.True(run.ExitCode == 0, run.ToString());
        var warning = "[Contrail.Platform.Local.Composition.ContrailComposition] WARNING Cryptography: the setting \"Cryptography:PassDefault\" is not set; encryption with the default pass phrase is unavailable.";
        Assert.EndsWith(warning, run.StandardError.Trim(), StringComparison.Ordinal);
        // The check above looks only at the end of the text; this one shows that no other line
        // came before the warning.
        Assert.Single(run.StandardError.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(string.Empty, run.StandardOutput);
        var log = File.ReadAllLines(_data.File(FileLogSink.FileName));
        Assert.Contains(log, l => l.EndsWith(warning, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[Contrail.Desktop.Hosting.DesktopHost] INFO Exit: 3 frames", StringComparison.Ordinal));
        Assert.All(log, l => Assert.Matches(@"^\S+ \[Contrail(\.\w+)+\] (INFO|WARNING|ERROR) ", l));
        // The category filter applies to the file as well, so no INFO line of the ads code may
        // reach it.
        Assert.DoesNotContain(log, l => l.Contains("[Contrail.Ads.", StringComparison.Ordinal) && l.Contains("] INFO ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_in_the_frame_loop_exits_1_with_its_stack_trace_in_the_log_and_on_standard_error()
    {
        // A plain number makes the fault rise inside the frame loop itself, as the World.Step
        // entry in the stack trace shows.
        var run = DesktopProgram.Run(
            ["--headless", "--frames", "120", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_FAULT_AT_FRAME"] = "5" });

        Assert.True(run.ExitCode == 1, run.ToString());
        var log = File.ReadAllText(_data.File(FileLogSink.FileName));
        Assert.Contains("ERROR Unhandled fault; the game stops.", log, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: Injected fault at frame 5 (CONTRAIL_FAULT_AT_FRAME=5).", log, StringComparison.Ordinal);
        Assert.Contains("at Contrail.Desktop.Hosting.FaultInjector.Update()", log, StringComparison.Ordinal);
        Assert.Contains("at Contrail.Engine.Core.World.Step(", log, StringComparison.Ordinal);
        // The exit line belongs to an orderly end, which a fault must not reach.
        Assert.DoesNotContain("INFO Exit:", log, StringComparison.Ordinal);
        Assert.Contains("Injected fault at frame 5", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("at Contrail.Desktop.Hosting.FaultInjector.Update()", run.StandardError, StringComparison.Ordinal);
    }

    [LinuxFact]
    public void A_relative_remote_document_path_starts_in_the_folder_the_program_was_started_from()
    {
        // The document holds a single key, which is the count of 1 in the message expected below.
        File.WriteAllText(_data.File("remote.json"), """{ "inter_delay": "45" }""");

        // The child starts in the temporary folder, which holds the test's data folder.
        var relative = Path.GetRelativePath(Path.GetTempPath(), _data.File("remote.json"));
        // Without --frames the child runs until it is stopped, and --log-console brings its log to
        // the output that the test watches.
        using var game = new Contrail.Desktop.Tests.EndToEnd.RunningGame(
            _data.Path,
            ["--headless", "--log-console", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_RemoteConfig__Source"] = relative });
        // The child is stopped before anything is asserted, so it also ends when the awaited line
        // never came and the read is null.
        var read = game.WaitForOutput(l => l.Contains("Remote configuration: ", StringComparison.Ordinal), DesktopProgram.Timeout);
        game.Stop(DesktopProgram.Timeout, Contrail.Desktop.Tests.EndToEnd.RunningGame.SigInt);

        Assert.True(read is not null, game.Tail(20));
        // The path was given relative to the start folder, but the message names the full path it
        // was resolved to.
        Assert.EndsWith($"Remote configuration: 1 values read from {_data.File("remote.json")}.", read, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_nobody_catches_on_another_thread_is_in_the_log_before_the_program_ends()
    {
        // Open-ended: only the fault can end this run.
        var run = DesktopProgram.Run(
            ["--headless", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_FAULT_AT_FRAME"] = "5:thread" });

        // The exit code after an exception that nobody catches on another thread depends on the
        // platform, so only zero is ruled out.
        Assert.True(run.ExitCode != 0, run.ToString());
        var log = File.ReadAllText(_data.File(FileLogSink.FileName));
        // This text differs from the one for a fault in the frame loop, so the log tells which of
        // the two ended the program.
        Assert.Contains("ERROR Unhandled fault outside the frame loop; the program ends.", log, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: Injected fault at frame 5 (CONTRAIL_FAULT_AT_FRAME=5:thread).", log, StringComparison.Ordinal);
        Assert.DoesNotContain("INFO Exit:", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_task_nobody_looked_at_is_logged_as_an_error_and_the_run_goes_on()
    {
        var run = DesktopProgram.Run(
            ["--headless", "--frames", "30", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_FAULT_AT_FRAME"] = "5:task" });

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(_data.File(FileLogSink.FileName));
        Assert.Contains("ERROR A background task failed and nobody looked at its result.", log, StringComparison.Ordinal);
        Assert.Contains("Injected fault at frame 5 (CONTRAIL_FAULT_AT_FRAME=5:task).", log, StringComparison.Ordinal);
        // The fault comes at frame 5, so reaching 30 frames shows that the loop went on past it.
        Assert.Contains("INFO Exit: 30 frames", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_preference_changed_in_a_run_that_crashes_later_is_on_disk_for_the_next_run()
    {
        // The autopilot starts a run within two seconds, which counts a game in the store; the
        // faulty run never reaches its orderly save, so only the end-of-frame write can have kept it.
        var crashed = DesktopProgram.Run(
            ["--headless", "--autopilot", "--seed", "3", "--frames", "900", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_FAULT_AT_FRAME"] = "600" });

        Assert.True(crashed.ExitCode == 1, crashed.ToString());
        // The child has ended by now, so the store is read from what it left on disk and not from
        // anything in memory.
        var store = new FilePreferenceStore(_data.Path);
        Assert.True(store.GetInt("__NUMBEROFGAMES") >= 1, crashed.ToString());

        var next = DesktopProgram.Run(["--headless", "--frames", "1", "--data-dir", _data.Path]);
        Assert.True(next.ExitCode == 0, next.ToString());
        // A damaged store would be moved aside with a warning. The log read here is that of the
        // second run, since each start begins a new file.
        Assert.DoesNotContain("moved aside", File.ReadAllText(_data.File(FileLogSink.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_headless_autopilot_plays_runs_and_the_same_seed_gives_the_same_summary()
    {
        // Each call gets its own data folder, so the preferences saved by the first run cannot
        // influence the second. Single also fails the test if the summary is missing or printed
        // twice.
        string Summary(string folder)
        {
            var run = DesktopProgram.Run(["--headless", "--autopilot", "--seconds", "90", "--seed", "11", "--data-dir", folder]);
            Assert.True(run.ExitCode == 0, run.ToString());
            return run.StandardOutput.Split('\n').Single(l => l.StartsWith("Summary:", StringComparison.Ordinal)).Trim();
        }

        var first = Summary(Path.Combine(_data.Path, "a"));
        var second = Summary(Path.Combine(_data.Path, "b"));

        Assert.Equal(first, second);
        // 90 seconds at 60 frames each make 5400 frames. The pattern asks for at least one run,
        // because two equal summaries of an idle game would prove nothing.
        Assert.Matches(@"^Summary: seed 11, runs [1-9]\d*, best score \d+, frames 5400, simulated 90\.0 s", first);
        var log = File.ReadAllText(Path.Combine(_data.Path, "a", FileLogSink.FileName));
        Assert.Contains("GAME OVER!", log, StringComparison.Ordinal);
        Assert.Contains("INFO Exit: 5400 frames, 90.00 s on the world's clock.", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_timed_headless_run_without_the_autopilot_prints_its_summary_too()
    {
        // Nobody presses play without the autopilot, so the summary counts 0 runs and a best score
        // of 0 over 3 x 60 = 180 frames.
        var run = DesktopProgram.Run(["--headless", "--seconds", "3", "--seed", "4", "--data-dir", _data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // A missing summary gives null here instead of an exception, so the next assertion can
        // show what the child printed.
        var summary = run.StandardOutput.Split('\n').SingleOrDefault(l => l.StartsWith("Summary:", StringComparison.Ordinal))?.Trim();
        Assert.True(summary is not null, run.ToString());
        Assert.StartsWith("Summary: seed 4, runs 0, best score 0, frames 180, simulated 3.0 s", summary, StringComparison.Ordinal);
        Assert.Contains(" INFO Exit: 180 frames, 3.00 s on the world's clock.", File.ReadAllText(_data.File(FileLogSink.FileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second value is one environment variable written as NAME=value, or empty for none. The
    /// height of 199 lies just below the smallest one allowed, 200.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 0", "", "--frames must be greater than 0 (got 0).")]
    [InlineData("--headless --frames 1 --width 100", "", "--width must be between 200 and 16384 pixels (got 100).")]
    [InlineData("--headless --frames 1", "CONTRAIL_WINDOW__WIDTH=wide", "Window:Width")]
    [InlineData("--headless --frames 1", "CONTRAIL_WINDOW__HEIGHT=199", "The setting \"Window:Height\" must be between 200 and 16384 pixels (got 199).")]
    public void A_command_line_or_setting_that_cannot_be_used_exits_2_and_says_why(string commandLine, string variable, string expected)
    {
        var environment = new Dictionary<string, string>();
        if (variable.Length > 0)
        {
            // Cut at the first equals sign: CONTRAIL_WINDOW__WIDTH=wide becomes the name
            // CONTRAIL_WINDOW__WIDTH and the value wide.
            var (name, value) = (variable[..variable.IndexOf('=')], variable[(variable.IndexOf('=') + 1)..]);
            environment[name] = value;
        }

        // The command line is split at its spaces, so a case cannot hold a value with a space in
        // it. The data folder is added as its own argument and stays whole.
        var run = DesktopProgram.Run([.. commandLine.Split(' '), "--data-dir", _data.Path], environment);

        Assert.True(run.ExitCode == 2, run.ToString());
        // The reason must be given on exactly one line; a message printed twice fails as well.
        Assert.Single(run.StandardError.Split(Environment.NewLine), l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(string.Empty, run.StandardOutput);
    }

    [Fact]
    public void The_summary_counts_the_warnings_and_errors_of_the_log()
    {
        // A damaged store is moved aside with a warning, and a remote document that is missing fails with another.
        File.WriteAllText(_data.File(FilePreferenceStore.FileName), "high_score=lots");

        var run = DesktopProgram.Run(
            ["--headless", "--seconds", "5", "--seed", "5", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_RemoteConfig__Source"] = _data.File("absent.json") });

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllLines(_data.File(FileLogSink.FileName));
        var warnings = log.Count(l => l.Contains("] WARNING ", StringComparison.Ordinal));
        var errors = log.Count(l => l.Contains("] ERROR ", StringComparison.Ordinal));
        // The two faults prepared above set the lower bound. Other warnings may join them, so the
        // summary is compared with the counts taken from the log and not with fixed numbers.
        Assert.True(warnings >= 2, string.Join(Environment.NewLine, log));
        var summary = run.StandardOutput.Split('\n').Single(l => l.StartsWith("Summary:", StringComparison.Ordinal)).Trim();
        Assert.EndsWith($", warnings {warnings}, errors {errors}", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_describes_every_option_as_it_works()
    {
        var run = DesktopProgram.Run(["--help"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The wording is checked against what the other tests show: the autopilot plays, a timed
        // run prints a summary, and a seed repeats a run.
        Assert.DoesNotContain("Reserved", run.StandardOutput, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("--autopilot", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("then print a summary", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("the same seed gives the same run", run.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_exits_2_with_one_line_that_names_it()
    {
        var notAFolder = _data.File("data");
        File.WriteAllText(notAFolder, "a file");

        var run = DesktopProgram.Run(["--headless", "--frames", "1", "--data-dir", notAFolder]);

        Assert.True(run.ExitCode == 2, run.ToString());
        // The whole of standard error is compared, so a stack trace next to the message would fail
        // the test.
        Assert.Equal(
            [$"The data folder \"{notAFolder}\" cannot be used: it is a file, not a folder."],
            run.StandardError.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // The refused path must be left as it was, neither replaced by a folder nor written to.
        Assert.Equal("a file", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_exits_2_with_one_line_that_names_it()
    {
        // A folder that bears the log's name keeps the program from opening a file there, while
        // the data folder itself remains usable.
        Directory.CreateDirectory(_data.File(FileLogSink.FileName));

        var run = DesktopProgram.Run(["--headless", "--frames", "1", "--data-dir", _data.Path]);

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StandardError.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, because the reason after the colon comes from the system and
        // differs between platforms.
        Assert.StartsWith($"The log file \"{_data.File(FileLogSink.FileName)}\" in the data folder cannot be opened: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pass_phrase_of_the_wrong_shape_exits_2_without_showing_it()
    {
        // These are 28 characters, so the rule of exactly 33 is broken. The text is easy to search
        // for in the output.
        const string secret = "not-33-characters-but-secret";

        var run = DesktopProgram.Run(
            ["--headless", "--frames", "1", "--data-dir", _data.Path],
            new Dictionary<string, string> { ["CONTRAIL_CRYPTOGRAPHY__PASSDEFAULT"] = secret });

        Assert.True(run.ExitCode == 2, run.ToString());
        // Said once, although the log (and its console) was open already when the setting was read.
        Assert.Single(run.StandardError.Split(Environment.NewLine), l => l.Contains("The setting \"Cryptography:PassDefault\" must be 33 printable ASCII characters.", StringComparison.Ordinal));
        Assert.DoesNotContain(secret, run.StandardError, StringComparison.Ordinal);
        // The log is already open when the setting is refused, so the value could leak there as
        // well as to standard error.
        Assert.DoesNotContain(secret, File.ReadAllText(_data.File(FileLogSink.FileName)), StringComparison.Ordinal);
    }

    [LinuxTheory]
    [InlineData(null, "No display: the DISPLAY environment variable is not set.")]
    [InlineData(":4711", "No display: the X server at DISPLAY=:4711 cannot be reached.")]
    public void A_window_run_where_there_is_no_display_exits_1_with_a_clear_message_instead_of_crashing(string? display, string message)
    {
        // There is no --headless here, so the program must open a window. With null no variables
        // are passed, and the expected message then depends on the child seeing no DISPLAY.
        var run = DesktopProgram.Run(
            ["--frames", "1", "--data-dir", _data.Path],
            display is null ? null : new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(message, run.StandardError, StringComparison.Ordinal);
        Assert.Contains("ERROR No display", File.ReadAllText(_data.File(FileLogSink.FileName)), StringComparison.Ordinal);
    }
}
