/*
 * Starts the program without a frame or time limit, waits for a line on its console that proves it
 * has got far enough, and then sends a stop signal. After that the tests check the exit code, the
 * output and what was left in the data folder. Failed checks print the last 20 lines of the game's
 * output.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Contrail.Desktop.Logging;
using Contrail.Desktop.Tests.EndToEnd;
using Contrail.Desktop.Tests.Support;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Desktop.Tests.Hosting;

/// <summary>An open-ended headless run of the built program, stopped as a user or a service manager stops it.</summary>
public sealed class HeadlessStopTests : IDisposable
{
    /// <summary>
    /// Limits each wait for a line and each stop separately, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [LinuxFact]
    public void Headless_alone_says_on_the_console_that_it_runs_until_stopped_and_where_its_log_is()
    {
        using var game = new RunningGame(_data.Path, ["--headless", "--data-dir", _data.Path], new Dictionary<string, string>());

        var notice = game.WaitForOutput(l => l.StartsWith("Headless:", StringComparison.Ordinal), Bound);

        Assert.True(notice is not null, game.Tail(20));
        Assert.Contains("until Ctrl+C", notice, StringComparison.Ordinal);
        Assert.EndsWith($"the log is {_data.File(FileLogSink.FileName)}", notice, StringComparison.Ordinal);
        Assert.True(game.Stop(Bound, RunningGame.SigInt), game.Tail(20));
        Assert.True(game.ExitCode == 0, game.Tail(20));
        // Without --log-console the notice must be the one line on the console.
        Assert.Equal([notice], game.OutputLines());
    }

    [LinuxTheory]
    [InlineData(RunningGame.SigInt)]
    [InlineData(RunningGame.SigTerm)]
    public void A_stop_signal_ends_the_run_in_order_with_the_progress_in_the_store(int signal)
    {
        using var game = new RunningGame(
            _data.Path,
            ["--headless", "--autopilot", "--seed", "3", "--log-console", "--data-dir", _data.Path],
            new Dictionary<string, string>());

        // Waiting for a finished game before the signal guarantees that there is progress to lose.
        var gameOver = game.WaitForOutput(l => l.Contains(" INFO Game Over: ", StringComparison.Ordinal), Bound);
        Assert.True(gameOver is not null, game.Tail(20));
        // Takes the number after the slash: "Game Over: 12/34" gives 34.
        var best = int.Parse(Regex.Match(gameOver, @"Game Over: \d+/(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

        Assert.True(game.Stop(Bound, signal), game.Tail(20));

        Assert.True(game.ExitCode == 0, game.Tail(20));
        var log = game.LogLines();
        Assert.Matches(@" INFO Exit: \d+ frames, ", log[^1]);
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.False(File.Exists(_data.File(FilePreferenceStore.FileName + ".tmp")), "a write was cut off");
        var store = new FilePreferenceStore(_data.Path);
        // The autopilot may play on between the line read above and the signal, so the stored
        // values may be higher but not lower.
        Assert.True(store.GetInt("__NUMBEROFGAMES") >= 1, game.Tail(20));
        Assert.True(store.GetInt("__HIGHSCORE") >= best, game.Tail(20));
    }
}
