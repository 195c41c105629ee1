/*
 * Checks how the game starts, watches and stops its servers, from the settings it accepts to the
 * process it leaves behind. Some tests call BackendProcess directly on text or settings, some
 * start a child through GameComposition.StartBackend, and others run the built game as a process
 * of its own. The tests with a child observe it through BaseAddress, which yields null when no
 * server came up, through Exited, which yields the exit code, and through the captured log. The
 * child's output and exit arrive in real time, so the waits poll or await under a deadline.
 */
using System.Diagnostics;
using Contrail.Consent.Stats;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Hosting;
using Contrail.Desktop.Tests.Support;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;
using Microsoft.Extensions.Configuration;

namespace Contrail.Desktop.Tests.Hosting;

/// <summary>
/// The maker's servers as the game's child process: real processes, found beside the tests as
/// they are found beside the game; every wait is on a condition with a deadline.
/// </summary>
public sealed class BackendProcessTests : IDisposable
{
    /// <summary>
    /// Bounds waits on real processes and is meant to be reached only when something hangs, since
    /// each wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly TempFolder _data = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// A missing or blank value falls back to the default. A list is split at semicolons, trimmed
    /// and joined again without spaces, while the text of each address stays as written, closing
    /// slash included.
    /// </summary>
    [Theory]
    [InlineData(null, BackendProcess.DefaultUrls)]
    [InlineData("  ", BackendProcess.DefaultUrls)]
    [InlineData("http://127.0.0.1:0", "http://127.0.0.1:0")]
    [InlineData("http://[::1]:6201/", "http://[::1]:6201/")]
    [InlineData("http://localhost:6201", "http://localhost:6201")]
    [InlineData("http://0.0.0.0:6201", "http://0.0.0.0:6201")]
    [InlineData(" http://127.0.0.1:0 ; http://[::1]:0 ", "http://127.0.0.1:0;http://[::1]:0")]
    public void Addresses_of_this_machine_with_a_port_are_taken_as_given(string? value, string expected)
    {
        Assert.Equal(expected, BackendProcess.CheckUrls(value));
    }

    /// <summary>
    /// Nearly every case breaks one rule: the form of the URL, a port that is present and in range,
    /// a host of this machine, the http scheme, and nothing beyond host and port. A single bad
    /// entry spoils a list, and a list with no entries is refused as well. The name localhost is
    /// taken with port 6201 but not with port 0.
    /// </summary>
    [Theory]
    [InlineData("nonsense")]
    [InlineData("http://[::1:0")]
    [InlineData("http://[::1:6201")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://127.0.0.1:")]
    [InlineData("http://127.0.0.1:99999")]
    [InlineData("http://*:6201")]
    [InlineData("http://+:6201")]
    [InlineData("http://servers.example:6201")]
    [InlineData("http://localhost:0")]
    [InlineData("ftp://127.0.0.1:6201")]
    [InlineData("http://127.0.0.1:6201/stats")]
    [InlineData("http://user@127.0.0.1:6201")]
    [InlineData("http://127.0.0.1:0;nonsense")]
    [InlineData(";")]
    [InlineData("http://127.0.0.1:0\nhttp://[::1]:0")]
    public void An_address_that_cannot_be_used_or_would_listen_wider_is_one_line_naming_the_setting(string value)
    {
        var error = Assert.Throws<SettingsException>(() => BackendProcess.CheckUrls(value));

        Assert.Contains("\"Backend:Urls\"", error.Message, StringComparison.Ordinal);
        // The last case has a line break in the value itself, so the message cannot simply repeat
        // the value as given.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Theory]
    [InlineData("--Backend:Urls=nonsense", "\"Backend:Urls\"")]
    [InlineData("--Backend:Urls=http://[::1:0", "\"Backend:Urls\"")]
    [InlineData("--Backend:Urls=http://servers.example:6201", "\"Backend:Urls\"")]
    [InlineData("--Backend:Embedded=maybe", "\"Backend:Embedded\"")]
    public void The_game_given_servers_settings_it_cannot_use_exits_2_with_one_line_before_starting_anything(string argument, string named)
    {
        // Should the settings be accepted by mistake, the single frame still lets the run end by
        // itself.
        var run = DesktopProgram.Run(["--headless", "--frames", "1", "--data-dir", _data.Path, argument]);

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        // The servers keep their database in the data directory, so a missing file serves as the
        // sign that they never ran.
        Assert.False(File.Exists(_data.File("backend.db")), "The servers were started.");
    }

    [Fact]
    public void Every_servers_setting_but_the_switch_goes_on_the_command_line_and_the_connection_string_only_in_the_environment()
    {
        var configuration = Settings(
            ("Backend:Embedded", "true"),
            ("Backend:VpnAllowedIds:0", "tester-1"),
            ("Backend:MaxConnections", "64"),
            ("Backend:Database", "Host=db.internal;Username=maker;Password=hunter2;Database=stats"),
            ("Consent:ContactEmail", "privacy@example.test"));

        // Only the prepared start information is examined from here on; the test never waits for a
        // child.
        var backend = BackendProcess.Create(configuration, _data.Path);
        var start = backend.StartInfo!;

        var arguments = start.ArgumentList.ToList();
        Assert.Contains("--Backend:Urls=" + BackendProcess.DefaultUrls, arguments);
        Assert.Contains("--Backend:ParentProcessId=" + Environment.ProcessId, arguments);
        Assert.Contains("--Data:Directory=" + _data.Path, arguments);
        Assert.Contains("--Backend:VpnAllowedIds:0=tester-1", arguments);
        Assert.Contains("--Backend:MaxConnections=64", arguments);
        Assert.Contains("--Consent:ContactEmail=privacy@example.test", arguments);
        // The switch decides whether the game starts the servers, so it is of no use to the
        // servers themselves.
        Assert.DoesNotContain(arguments, a => a.Contains("Embedded", StringComparison.Ordinal));
        // Arguments show up in process listings, so the password must not be among them. The
        // environment carries it instead, under a name in which .NET configuration reads the
        // double underscore as a colon.
        Assert.DoesNotContain(arguments, a => a.Contains("hunter2", StringComparison.Ordinal));
        Assert.Equal("Host=db.internal;Username=maker;Password=hunter2;Database=stats", start.Environment["Backend__Database"]);
        Assert.Equal(_data.Path, start.WorkingDirectory);
        // The game holds the other end of this pipe, and the system closes it when the game ends,
        // however that happens.
        Assert.True(start.RedirectStandardInput);
    }

    /// <summary>
    /// In the first row the switch alone decides. In the second the switch is on, but the four
    /// endpoints all point elsewhere, which leaves a child nothing to serve.
    /// </summary>
    [Theory]
    [InlineData("false", "", "The maker's servers: not started by the game (Backend:Embedded is false)")]
    [InlineData("true", "http://servers.example/", "every Endpoints:* setting names where they are")]
    public void No_child_starts_when_switched_off_or_when_every_endpoint_is_elsewhere(string embedded, string endpoint, string said)
    {
        var configuration = Settings(
            ("Backend:Embedded", embedded),
            ("Endpoints:ConsentData", endpoint),
            ("Endpoints:PublisherConsentData", endpoint),
            ("Endpoints:VpnCheck", endpoint),
            ("Endpoints:Stats", endpoint));

        // Null means that no child was wanted. A child that was wanted but failed gives an object
        // whose address is null, as the tests further down show.
        Assert.Null(GameComposition.StartBackend(configuration, _data.Path));
        Assert.Contains(_log.Lines, l => l.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_address_is_learned_from_the_child_it_answers_and_the_stop_is_in_order()
    {
        var backend = GameComposition.StartBackend(Settings(), _data.Path)!;
        try
        {
            var address = await backend.BaseAddress.WaitAsync(Deadline);
            Assert.NotNull(address);
            Assert.Equal("127.0.0.1", address.Host);
            // No request can be sent to port 0, so the address must carry the port the child
            // really bound.
            Assert.NotEqual(0, address.Port);

            using var client = new HttpClient();
            var page = await client.GetAsync(address);
            Assert.True(page.IsSuccessStatusCode, page.ToString());
            // Read while the child is alive, because the checks after the stop still need the
            // number.
            var pid = backend.ProcessId!.Value;
            Assert.Contains(_log.Lines, l => l == $"The maker's servers listen on {address} (process {pid}).");

            backend.Dispose();
            // Exit code 0 shows that the child ended by itself on being asked; a killed one
            // reports 137 on Linux.
            Assert.Equal(0, await backend.Exited.WaitAsync(Deadline));
            Assert.True(Gone(pid));
            Assert.DoesNotContain(_log.LinesAt(LogLevel.Warning), l => l.Contains("killed", StringComparison.Ordinal));
            Assert.Empty(_log.LinesAt(LogLevel.Error));
        }
        finally
        {
            // This also runs after the successful path has disposed the backend, so Dispose has to
            // tolerate a second call.
            backend.Dispose();
        }
    }

    [Fact]
    public async Task A_server_that_dies_in_play_is_logged_once_with_its_exit_code_and_the_game_goes_on_as_with_a_server_that_is_down()
    {
        var configuration = Settings(("Ads:Simulation:ConsentDialogState", "DoesNotApply"));
        using var backend = GameComposition.StartBackend(configuration, _data.Path)!;
        Assert.NotNull(await backend.BaseAddress.WaitAsync(Deadline));
        var composed = GameComposition.Compose(configuration, HostConfiguration.Bind(configuration), _data.Path, HostMode.Headless, unattended: true, seed: 5, new CompositionOverrides { DataFolder = _data.Path, EmbeddedServer = backend.BaseAddress });
        try
        {
            // No autopilot is needed: the test wants the stats sender in the world and submits its
            // report by hand.
            _ = GameComposition.Populate(composed.World, pauseOnFocusLoss: false, autopilotSeed: null);
            StepUntil(composed, () => NetworkStatsSender.instance?._isConsentAllowed == true);

            // The child is killed through a process handle of the test's own, so to the backend it
            // is a death it did not ask for and not a stop.
            using (var child = Process.GetProcessById(backend.ProcessId!.Value))
            {
                child.Kill();
            }

            // 137 is 128 plus 9, the number of the kill signal.
            Assert.Equal(137, await backend.Exited.WaitAsync(Deadline));

            // A report to a server that is gone fails as any request to a server that is down.
            NetworkStatsSender.instance!.SubmitCustomStats([new("score", "3")], isNewRecord: false);
            // A failed request must also leave the in-flight count, or this wait would run into
            // the deadline.
            StepUntil(composed, () => NetworkStatsSender.instance!.requestsInFlight == 0);
            // 600 frames are ten seconds of game time, in which a repeated error would show up and
            // a game that cannot go on would throw.
            for (var frame = 0; frame < 600; frame++)
            {
                composed.World.Step(HeadlessLoop.StepSeconds);
            }

            // Disposed before the log is read, so that the single error line also covers stopping
            // a server that is already dead.
            backend.Dispose();
            var died = Assert.Single(_log.LinesAt(LogLevel.Error), l => l.Contains("maker's servers", StringComparison.Ordinal));
            Assert.StartsWith("The maker's servers ended unexpectedly (exit code 137);", died, StringComparison.Ordinal);
        }
        finally
        {
            composed.Shutdown();
            composed.Dispose();
        }
    }

    [Fact]
    public async Task Servers_that_end_before_listening_give_no_address_one_error_with_the_exit_code_and_their_own_complaint_as_a_warning()
    {
        // The game passes this setting on unchecked, so it is the child that rejects "soon" as a
        // number and exits with 2.
        using var backend = GameComposition.StartBackend(Settings(("Backend:ReopenIntervalSeconds", "soon")), _data.Path)!;

        Assert.Null(await backend.BaseAddress.WaitAsync(Deadline));
        Assert.Equal(2, await backend.Exited.WaitAsync(Deadline));
        // The child's error stream is read separately from its exit, so the complaint may be
        // logged a little after Exited completes.
        WaitFor(() => _log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("ReopenIntervalSeconds", StringComparison.Ordinal)));
        // The child's own complaint counts as a warning, which leaves the game's summary as the
        // one error.
        var error = Assert.Single(_log.LinesAt(LogLevel.Error));
        Assert.StartsWith("The maker's servers could not start (exit code 2);", error, StringComparison.Ordinal);
        Assert.Contains(_log.Entries, e => e.Category == BackendProcess.Category && e.Level == LogLevel.Warning);
    }

    [Fact]
    public async Task A_program_missing_beside_the_game_is_one_clear_line_and_no_address()
    {
        var empty = _data.Folder("game");
        // The search is pointed at an empty folder, since the real program does lie beside the
        // tests. The result is still an object, with null as its address.
        using var backend = GameComposition.StartBackend(Settings(), _data.Path, beginNow: true, programFolder: empty)!;

        Assert.Null(await backend.BaseAddress.WaitAsync(Deadline));
        var error = Assert.Single(_log.LinesAt(LogLevel.Error));
        Assert.Contains($"\"{Path.Combine(empty, BackendProcess.ProgramName)}\" is not beside the game", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_built_program_starts_the_servers_beside_it_and_what_it_reports_is_stored()
    {
        // The autopilot plays with a fixed seed, because a report needs a pickup or a game over,
        // and the consent setting lets reports go out.
        var run = DesktopProgram.Run(["--headless", "--autopilot", "--seconds", "60", "--seed", "11", "--data-dir", _data.Path, "--Ads:Simulation:ConsentDialogState=DoesNotApply"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(_data.File(Contrail.Desktop.Logging.FileLogSink.FileName));
        Assert.Contains("The maker's servers listen on http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.DoesNotContain("] ERROR ", log, StringComparison.Ordinal);
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = _data.File("backend.db"), Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM reports";
        // SQLite returns a count as a 64-bit integer, hence the cast. The game's log is the
        // failure message, as it tells why nothing was stored.
        Assert.True((long)count.ExecuteScalar()! > 0, log);
    }

    [LinuxFact]
    public void A_game_killed_outright_leaves_no_server_behind()
    {
        // Logging to the console lets the test read the server's process id from standard output.
        // No frame limit is given, so the game runs until it is killed.
        var start = DesktopProgram.StartInfo(["--headless", "--log-console", "--data-dir", _data.Path], new Dictionary<string, string>());
        using var game = Process.Start(start)!;
        int? server = null;
        try
        {
            var watch = Stopwatch.StartNew();
            // The loop ends with the first process id found, at the deadline, or when the game
            // closes its output and ReadLine gives null.
            while (server is null && watch.Elapsed < Deadline && game.StandardOutput.ReadLine() is { } line)
            {
                var at = line.IndexOf("(process ", StringComparison.Ordinal);
                if (line.Contains("The maker's servers listen on ", StringComparison.Ordinal) && at >= 0)
                {
                    // Takes the digits between "(process " and the next closing bracket: "(process
                    // 4242)." gives 4242.
                    server = int.Parse(line[(at + "(process ".Length)..line.IndexOf(')', at)], System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            Assert.True(server is not null, "The game never said where its servers listen.");
            // Proves that the number belongs to a living process; otherwise the later wait for its
            // end would prove nothing.
            Assert.False(Gone(server.Value));

            // Kill without the process-tree option ends the game alone and gives it no chance to
            // clean up, so the servers must notice and end by themselves.
            game.Kill();
            game.WaitForExit();
            Assert.True(SpinWait.SpinUntil(() => Gone(server.Value), TimeSpan.FromSeconds(10)), $"The servers (process {server}) outlived the killed game by 10 s.");
        }
        finally
        {
            // Clean-up for a failed test: neither the game nor its server may outlive it.
            if (!game.HasExited)
            {
                game.Kill();
            }

            if (server is { } pid && !Gone(pid))
            {
                using var left = Process.GetProcessById(pid);
                left.Kill();
            }
        }
    }

    [LinuxFact]
    public async Task Its_log_entries_keep_their_categories_other_lines_are_its_own_and_one_that_ignores_the_stop_is_killed_and_said_so()
    {
        // A stand-in for the servers' program: it prints in every shape, then ignores the stop signal and its closed input.
        var folder = _data.Folder("game");
        var program = Path.Combine(folder, BackendProcess.ProgramName);
        // An ignored signal stays ignored across exec, and exec lets sleep take over the shell's
        // process id, so the process that is killed is the one the backend started. Carriage
        // returns are removed because a shell would take them as part of the commands.
        File.WriteAllText(program, """
            #!/bin/sh
            trap '' TERM
            echo "LOG Warning Contrail.Backend.Stats The file \"backend.db\" is gone"
            echo "to the error stream" >&2
            echo "Listening on http://127.0.0.1:9/"
            echo "LOG Information Microsoft.Hosting.Lifetime Started"
            echo "a line of another shape"
            exec sleep 600
            """.Replace("\r", string.Empty, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            // A newly written file is not executable, and without this the system would refuse to
            // start the script.
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The start is held back so that the shorter stop wait is in place before the child runs.
        var backend = GameComposition.StartBackend(Settings(), _data.Path, beginNow: false, programFolder: folder)!;
        backend.StopWait = TimeSpan.FromMilliseconds(300);
        backend.Begin();

        Assert.Equal(new Uri("http://127.0.0.1:9/"), await backend.BaseAddress.WaitAsync(Deadline));
        // The two streams are read independently, so the last line of standard output says nothing
        // about the error stream. Lines within one stream keep their order, so the earlier ones
        // are there as well.
        WaitFor(() => _log.Entries.Any(e => e.Message == "a line of another shape") && _log.Entries.Any(e => e.Message == "to the error stream"));
        var pid = backend.ProcessId!.Value;
        backend.Dispose();

        // Lines that begin with LOG are logged under the category and level they name. Other lines
        // go under the backend's own category, as information from standard output and as a
        // warning from the error stream.
        var entries = _log.Entries.Select(e => (e.Category, e.Level, e.Message)).ToList();
        Assert.Contains(("Contrail.Backend.Stats", LogLevel.Warning, "The file \"backend.db\" is gone"), entries);
        Assert.Contains(("Microsoft.Hosting.Lifetime", LogLevel.Info, "Started"), entries);
        Assert.Contains((BackendProcess.Category, LogLevel.Info, "a line of another shape"), entries);
        Assert.Contains((BackendProcess.Category, LogLevel.Warning, "to the error stream"), entries);
        // Having to kill the child is a warning and not an error; the 0.3 s is the stop wait set
        // above.
        Assert.Single(_log.LinesAt(LogLevel.Warning), l => l == "The maker's servers did not stop within 0.3 s of the stop signal and were killed.");
        Assert.Empty(_log.LinesAt(LogLevel.Error));
        Assert.True(Gone(pid));
    }

    /// <summary>
    /// An entry is a level, a category and a message, parted by single spaces, and the message
    /// keeps its own spaces. The six .NET level names map to three: Trace and Debug become Info,
    /// Critical becomes Error. An escape such as \x07 stays as text and is not decoded.
    /// </summary>
    [Theory]
    [InlineData("Information Contrail.Backend.Stats 12 reports stored", LogLevel.Info, "Contrail.Backend.Stats", "12 reports stored")]
    [InlineData("Debug Contrail.Backend x", LogLevel.Info, "Contrail.Backend", "x")]
    [InlineData("Trace Contrail.Backend x", LogLevel.Info, "Contrail.Backend", "x")]
    [InlineData("Warning Microsoft.AspNetCore.Server.Kestrel slow client \\x07", LogLevel.Warning, "Microsoft.AspNetCore.Server.Kestrel", "slow client \\x07")]
    [InlineData("Error Contrail.Backend.Stats The file is gone", LogLevel.Error, "Contrail.Backend.Stats", "The file is gone")]
    [InlineData("Critical Contrail.Backend down", LogLevel.Error, "Contrail.Backend", "down")]
    public void A_log_entry_of_the_servers_keeps_its_category_and_a_mapped_level(string entry, LogLevel level, string category, string message)
    {
        Assert.True(BackendProcess.TryParseEntry(entry, out var parsedLevel, out var parsedCategory, out var parsedMessage));
        Assert.Equal((level, category, message), (parsedLevel, parsedCategory, parsedMessage));
    }

    /// <summary>
    /// An entry needs a known level name and all three parts. "Verbose" is no such name, and
    /// "info:" fails because of its spelling and colon.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Information")]
    [InlineData("Information Contrail.Backend")]
    [InlineData("Verbose Contrail.Backend something")]
    [InlineData("info: Contrail.Backend[0]")]
    public void Anything_else_is_not_taken_for_an_entry(string line)
    {
        Assert.False(BackendProcess.TryParseEntry(line, out _, out _, out _));
    }

    /// <summary>
    /// Builds on the default settings file, with the data directory in the test's folder and the
    /// sound off. Values are set by key, so a test's own value replaces one of these, and the last
    /// of two equal keys wins.
    /// </summary>
    private IConfiguration Settings(params (string Key, string Value)[] settings)
    {
        var overrides = new Dictionary<string, string?> { ["Data:Directory"] = _data.Path, ["Audio:Enabled"] = "false" };
        foreach (var (key, value) in settings)
        {
            overrides[key] = value;
        }

        return HostConfiguration.Build(HostConfiguration.DefaultSettingsFile, overrides);
    }

    /// <summary>Steps at 60 Hz until the condition holds, bounded by the wall clock (the game never waits for the network).</summary>
    private static void StepUntil(ComposedWorld composed, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < Deadline)
        {
            composed.World.Step(HeadlessLoop.StepSeconds);
        }

        // Tells the two ways out of the loop apart: the condition held, or time ran out.
        Assert.True(condition(), "The condition did not hold in time.");
    }

    /// <summary>
    /// For conditions that other threads or processes bring about, where there is no world to step.
    /// </summary>
    private static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, Deadline), "The condition did not hold in time.");

    /// <summary>No such process, or only its exit status left for a parent to collect.</summary>
    private static bool Gone(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The file reads like "4242 (sleep) Z 1", with the state letter after the bracketed
            // name. The name may contain brackets itself, so the last one is sought, and two
            // characters on stands the state. Z marks a process that has ended but not been
            // collected.
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // On Linux a stat file that cannot be read is taken to mean that the process is gone.
            // Elsewhere there may be no such file for a living process, so the system is asked
            // instead.
            return OperatingSystem.IsLinux() || !Exists(pid);
        }
    }

    private static bool Exists(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            // GetProcessById throws this when no running process has the id.
            return false;
        }
    }
}
