using System.Diagnostics;
using System.Globalization;
using System.Text;
using Contrail.Desktop.Hosting;
using Xunit.Sdk;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// One person at the program's window: it starts the program on a fresh data folder, clicks and
/// drags with xdotool, takes screenshots with F2 and waits on the log. Every wait is bounded and
/// so is the whole session; a step that cannot go on fails at once, a screen that looks wrong is
/// noted and the session goes on, so that one run reports everything it saw. A failure names the
/// screenshots and quotes the end of the log, and leaves the data folder in place to look at.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    private const string ScreenshotLine = " INFO Screenshot: ";

    /// <summary>Between two looks at the log or two screenshots while waiting.</summary>
    private static readonly TimeSpan PollPause = TimeSpan.FromMilliseconds(50);

    /// <summary>How long a click is given to take a screen away before it is clicked again.</summary>
    private static readonly TimeSpan ClickAnswer = TimeSpan.FromSeconds(1);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _bound;
    private readonly List<(string Name, string Path)> _shots = [];
    private readonly List<string> _problems = [];
    private readonly DisplayConnection _displayHeld;
    private readonly RunningGame _game;
    private bool _failed;

    private PlaySession(string folder, ScreenMap map, DisplayConnection displayHeld, RunningGame game, TimeSpan bound)
    {
        Folder = folder;
        Map = map;
        _displayHeld = displayHeld;
        _game = game;
        _bound = bound;
    }

    /// <summary>The data folder, with the log and the screenshots below it.</summary>
    public string Folder { get; }

    public ScreenMap Map { get; }

    public XDoTool? Input { get; private set; }

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Starts the program in a window of <paramref name="width"/> x <paramref name="height"/> and waits for the window.</summary>
    /// <param name="settingsFor">The program's environment settings, given the data folder (files they name may be written there).</param>
    public static PlaySession Start(string display, int width, int height, Func<string, IReadOnlyDictionary<string, string>> settingsFor, TimeSpan bound)
    {
        var folder = Path.Combine(Path.GetTempPath(), "contrail-end-to-end-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var environment = new Dictionary<string, string>(settingsFor(folder)) { ["DISPLAY"] = display };
        string[] arguments =
        [
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data-dir", folder, "--screenshot-dir", Path.Combine(folder, "shots"),
        ];
        var held = DisplayConnection.Open(display);
        RunningGame game;
        try
        {
            game = new RunningGame(folder, arguments, environment);
        }
        catch
        {
            held.Dispose();
            throw;
        }

        var session = new PlaySession(folder, new ScreenMap(width, height), held, game, bound);
        try
        {
            session.WaitForLog($"INFO Window: {width}x{height}", TimeSpan.FromSeconds(60));
            session.Input = XDoTool.FindWindow(display, session._game.ProcessId, WindowLoop.WindowTitle, session.Remaining(TimeSpan.FromSeconds(30)));
            return session;
        }
        catch (Exception e) when (e is not XunitException)
        {
            var failure = session.Fail($"The window could not be found: {e}");
            session.Dispose();
            throw failure;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>The number of log lines so far, to wait for something that comes after them.</summary>
    public int LogMark() => _game.LogLines().Count;

    /// <summary>Waits for a log line that contains <paramref name="text"/>, after line <paramref name="after"/>; answers its index.</summary>
    public int WaitForLog(string text, TimeSpan bound, int after = 0) =>
        WaitFor(() => FindLog(text, after), $"the log to show \"{text}\"", bound);

    /// <summary>The index of the first log line after <paramref name="after"/> that contains <paramref name="text"/>; null when there is none yet.</summary>
    public int? FindLog(string text, int after = 0)
    {
        var lines = _game.LogLines();
        for (var i = after; i < lines.Count; i++)
        {
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>Presses F2 and waits for the program to say where it saved the frame.</summary>
    public Screenshot Shoot(string name)
    {
        var mark = LogMark();
        Input!.Key("F2");
        var line = WaitForLog(ScreenshotLine, TimeSpan.FromSeconds(15), mark);
        var logLine = _game.LogLines()[line];
        var path = logLine[(logLine.IndexOf(ScreenshotLine, StringComparison.Ordinal) + ScreenshotLine.Length)..].Trim();
        _shots.Add((name, path));
        if (!File.Exists(path))
        {
            throw Fail($"The log says the screenshot \"{name}\" is at {path}, but there is no such file.");
        }

        return Screenshot.Load(name, path);
    }

    /// <summary>
    /// Takes screenshots until <paramref name="screen"/> shows, then goes on taking them until one
    /// shows it with nothing wrong (its pop-ins and fades done, as a person would look at it) or
    /// <paramref name="settle"/> has passed since it first showed; that last screenshot is the one
    /// that counts, and what is wrong on it is noted.
    /// </summary>
    public void ExpectScreen(ScreenCheck screen, TimeSpan bound, TimeSpan settle)
    {
        WaitForScreen(screen, bound);
        var until = _clock.Elapsed + Remaining(settle);
        while (true)
        {
            var shot = Shoot(screen.Name);
            var shown = screen.IsShown(shot);
            var problems = shown ? screen.Problems(shot).ToList() : [];
            if ((shown && problems.Count == 0) || _clock.Elapsed >= until)
            {
                using (shot)
                {
                    if (!shown)
                    {
                        _problems.Add($"{shot.Name} ({Path.GetFileName(shot.Path)}): it does not show the {screen.Name} at all");
                    }

                    Note(shot, problems);
                }

                return;
            }

            shot.Dispose();
            Pause(PollPause);
        }
    }

    /// <summary>
    /// Clicks at (<paramref name="x"/>, <paramref name="y"/>) until a screenshot shows the click
    /// <paramref name="answered"/>: a button that does not answer yet (still fading in) is clicked
    /// again after <see cref="ClickAnswer"/>, as a person would, until <paramref name="bound"/>.
    /// </summary>
    public void ClickUntil(int x, int y, string what, Func<Screenshot, bool> answered, TimeSpan bound)
    {
        var until = _clock.Elapsed + Remaining(bound);
        while (true)
        {
            Input!.Click(x, y);
            var answerBy = _clock.Elapsed + ClickAnswer;
            do
            {
                using var shot = Shoot($"{what} (after a click)");
                if (answered(shot))
                {
                    return;
                }

                Pause(PollPause);
            }
            while (_clock.Elapsed < answerBy);

            if (_clock.Elapsed >= until)
            {
                throw Fail($"Clicked ({x},{y}) for {bound.TotalSeconds} s, and still no {what}.");
            }
        }
    }

    /// <summary>Takes screenshots until <paramref name="screen"/> shows.</summary>
    public void WaitForScreen(ScreenCheck screen, TimeSpan bound) =>
        WaitFor(
            () =>
            {
                using var shot = Shoot($"{screen.Name} (waiting for it)");
                return screen.IsShown(shot) ? true : (bool?)null;
            },
            $"the {screen.Name} to show",
            bound);

    /// <summary>Takes the screenshot of <paramref name="screen"/> that counts and notes what is wrong on it.</summary>
    public void Look(ScreenCheck screen)
    {
        using var shot = Shoot(screen.Name);
        if (!screen.IsShown(shot))
        {
            _problems.Add($"{shot.Name} ({Path.GetFileName(shot.Path)}): it does not show the {screen.Name} at all");
            return;
        }

        Note(shot, screen.Problems(shot));
    }

    /// <summary>Notes what is wrong on <paramref name="shot"/>; the session goes on.</summary>
    public void Note(Screenshot shot, IEnumerable<string> problems)
    {
        foreach (var problem in problems)
        {
            _problems.Add($"{shot.Name} ({Path.GetFileName(shot.Path)}): {problem}");
        }
    }

    /// <summary>A pause between steps of driving the window, cut short by the session's bound.</summary>
    public void Pause(TimeSpan time)
    {
        var left = Remaining(time);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }

        CheckRunning();
    }

    /// <summary>Fails when the program has gone or the session has run past its bound.</summary>
    private void CheckRunning()
    {
        if (_game.HasExited)
        {
            throw Fail($"The program stopped by itself with exit code {_game.ExitCode}.");
        }

        if (_clock.Elapsed >= _bound)
        {
            throw Fail($"The session ran past its bound of {_bound.TotalSeconds} s.");
        }
    }

    /// <summary>Plays <paramref name="steps"/> and then <see cref="Finish"/>es; a step that breaks off for any reason fails with the full report.</summary>
    public void Play(Action steps)
    {
        try
        {
            steps();
        }
        catch (Exception e) when (e is not XunitException)
        {
            throw Fail($"The session broke off: {e}");
        }

        Finish();
    }

    /// <summary>
    /// The end of the session: the program is stopped as Ctrl+C would stop it and must shut down
    /// cleanly; then every problem noted on the way fails the test. On success the data folder goes.
    /// </summary>
    private void Finish()
    {
        CheckRunning();
        if (!_game.Stop(Remaining(TimeSpan.FromSeconds(20))))
        {
            throw Fail("The program did not stop within 20 s of a stop signal.");
        }

        var lines = _game.LogLines();
        if (_game.ExitCode != 0 || !lines.Any(l => l.Contains(" INFO Exit: ", StringComparison.Ordinal)))
        {
            throw Fail($"The program did not shut down cleanly on a stop signal (exit code {_game.ExitCode}).");
        }

        var errors = lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        _problems.AddRange(errors.Select(e => "the log has an error: " + e));
        if (_problems.Count > 0)
        {
            throw Fail($"The path was played to the end, but {_problems.Count} thing(s) looked wrong.");
        }
    }

    /// <summary>An exception for a step that cannot go on: what happened, every problem noted, the screenshots and the end of the log.</summary>
    public XunitException Fail(string what)
    {
        _failed = true;
        var text = new StringBuilder();
        text.AppendLine(what);
        text.AppendLine($"After {Elapsed.TotalSeconds:0.0} s.");
        if (_problems.Count > 0)
        {
            text.AppendLine("What looked wrong:");
            foreach (var problem in _problems)
            {
                text.Append("  - ").AppendLine(problem);
            }
        }

        text.AppendLine(_shots.Count == 0 ? "No screenshots." : "Screenshots (kept with the data folder):");
        foreach (var (name, path) in _shots)
        {
            text.Append("  ").Append(name).Append(": ").AppendLine(path);
        }

        text.Append(_game.Tail(60));
        return new XunitException(text.ToString());
    }

    public void Dispose()
    {
        _game.Dispose();
        _displayHeld.Dispose();
        if (!_failed && Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>The smaller of <paramref name="wanted"/> and what is left of the session's bound.</summary>
    private TimeSpan Remaining(TimeSpan wanted)
    {
        var left = _bound - _clock.Elapsed;
        return left < wanted ? (left > TimeSpan.Zero ? left : TimeSpan.Zero) : wanted;
    }

    private T WaitFor<T>(Func<T?> probe, string what, TimeSpan bound)
        where T : struct
    {
        var until = _clock.Elapsed + Remaining(bound);
        while (true)
        {
            if (probe() is { } found)
            {
                return found;
            }

            if (_clock.Elapsed >= until)
            {
                throw Fail($"Waited {bound.TotalSeconds} s for {what}, in vain.");
            }

            Pause(PollPause);
        }
    }
}
