/*
 * Exercises the log file sink on a real folder: the shape of a line, the rotation at start, when
 * lines reach the disk, concurrent writers and writes after disposal. Each test opens a sink on
 * its own temporary folder and reads the file back. Tests about content dispose the sink first,
 * while those about durability read with the sink still open, since that is what a crash would
 * leave behind. The last test holds the console sink to the same line format.
 */
using System.Text.RegularExpressions;
using Contrail.Desktop.Logging;
using Contrail.Desktop.Tests.Support;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Tests.Logging;

public sealed partial class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(LogLevel.Info, "2025-03-04T05:06:07.089 [Contrail.Desktop.Hosting.DesktopHost] INFO Data folder: /x")]
    [InlineData(LogLevel.Warning, "2025-03-04T05:06:07.089 [Contrail.Desktop.Hosting.DesktopHost] WARNING Data folder: /x")]
    [InlineData(LogLevel.Error, "2025-03-04T05:06:07.089 [Contrail.Desktop.Hosting.DesktopHost] ERROR Data folder: /x")]
    public void A_line_carries_the_local_time_the_category_the_level_and_the_message(LogLevel level, string expected)
    {
        // The clock is two hours ahead of UTC, so a sink that wrote UTC would show 03:06 instead
        // of the expected 05:06. The 89 milliseconds check the padding to .089.
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2)));
        using (var sink = new FileLogSink(_folder.Path, clock))
        {
            sink.Write(level, "Contrail.Desktop.Hosting.DesktopHost", "Data folder: /x");
        }

        Assert.Equal([expected], File.ReadAllLines(_folder.File(FileLogSink.FileName)));
    }

    [Fact]
    public void The_previous_run_is_kept_as_log_1_and_the_one_before_is_dropped()
    {
        // Each pass disposes its sink before the next opens, as separate runs would. Opening the
        // second moves "first" to the previous file, and opening the third replaces it with
        // "second".
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new FileLogSink(_folder.Path);
            sink.Write(LogLevel.Info, run);
        }

        Assert.EndsWith(" INFO third", File.ReadAllText(_folder.File(FileLogSink.FileName)).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith(" INFO second", File.ReadAllText(_folder.File(FileLogSink.PreviousFileName)).TrimEnd(), StringComparison.Ordinal);
        // Sorting is needed because the directory listing has no promised order; a third file left
        // behind would fail the comparison.
        Assert.Equal([FileLogSink.FileName, FileLogSink.PreviousFileName], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Every_line_is_on_disk_as_soon_as_it_is_written()
    {
        using var sink = new FileLogSink(_folder.Path);

        sink.Write(LogLevel.Error, "before a crash");

        // The sink still holds the file open for writing, so the reader must share write access or
        // the open can fail on Windows.
        using var reader = new FileStream(_folder.File(FileLogSink.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Contains("ERROR before a crash", new StreamReader(reader).ReadToEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_line_brings_every_line_before_it_to_disk_in_order_before_the_call_returns()
    {
        using var sink = new FileLogSink(_folder.Path);

        for (var i = 0; i < 200; i++)
        {
            sink.Write(LogLevel.Info, "Contrail.Game", $"line {i}");
        }

        // Only this error has to force the lines out; the 200 info lines before it may still be
        // buffered until then.
        sink.Write(LogLevel.Error, "Contrail.Game", "the last words");

        using var reader = new FileStream(_folder.File(FileLogSink.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var messages = new StreamReader(reader).ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal([.. Enumerable.Range(0, 200).Select(i => $"INFO line {i}"), "ERROR the last words"], messages);
    }

    [Fact]
    public void Lines_written_from_many_threads_at_once_stay_whole()
    {
        const int threads = 8;
        const int linesEach = 500;
        using (var sink = new FileLogSink(_folder.Path))
        {
            // The option caps the parallelism at eight but does not guarantee it.
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < linesEach; i++)
                {
                    sink.Write(LogLevel.Info, $"thread {t} line {i} {new string('x', 64)}");
                }
            });
        }

        var lines = File.ReadAllLines(_folder.File(FileLogSink.FileName));
        Assert.Equal(threads * linesEach, lines.Length);
        Assert.All(lines, l => Assert.Matches(WholeLine(), l));
        // Thread and line number make each of the 4,000 lines unique, so a line written twice in
        // place of another shows up here.
        Assert.Equal(threads * linesEach, lines.Distinct().Count());
    }

    [Fact]
    public void A_write_after_dispose_is_ignored_rather_than_thrown()
    {
        var sink = new FileLogSink(_folder.Path);
        sink.Dispose();

        sink.Write(LogLevel.Info, "late");

        // The file exists because the constructor creates it, and it must stay empty.
        Assert.Empty(File.ReadAllText(_folder.File(FileLogSink.FileName)));
    }

    [Fact]
    public void The_console_sink_writes_the_same_line_shape()
    {
        var output = new StringWriter();
        var clock = new FixedClock(new DateTimeOffset(2025, 12, 31, 23, 59, 59, 999, TimeSpan.Zero));

        new ConsoleLogSink(output, clock).Write(LogLevel.Warning, "Contrail.Desktop.Audio.RaylibAudio", "Audio: no output device; running silent.");

        Assert.Equal("2025-12-31T23:59:59.999 [Contrail.Desktop.Audio.RaylibAudio] WARNING Audio: no output device; running silent." + Environment.NewLine, output.ToString());
    }

    /// <summary>
    /// A single digit for the thread is enough while there are fewer than ten. [Contrail] is the
    /// category of a line written without one.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3} \[Contrail\] INFO thread \d line \d+ x{64}$")]
    private static partial Regex WholeLine();
}
