/*
 * Writes through FileLogSink, and through ConsoleLogSink where both must agree, and compares the
 * text that comes out. Most tests let the using block dispose the sink before they read the file.
 * Two read it while the sink is still open, right after an error line, to show that the line did
 * not wait for Dispose. Fixed clocks make whole lines comparable, and FillableDisk stands in for
 * the file system when writes have to fail. Each test case has its own temporary folder.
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
        // The stamp shows the clock's local time without its offset: 05:06:07.089 at +02:00, and
        // not 03:06:07.089 in UTC.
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
        // Each new sink moves the existing log to the previous name and starts afresh, so the
        // third one overwrites the first run's lines with the second's.
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new FileLogSink(_folder.Path);
            sink.Write(LogLevel.Info, run);
        }

        Assert.EndsWith(" INFO third", File.ReadAllText(_folder.File(FileLogSink.FileName)).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith(" INFO second", File.ReadAllText(_folder.File(FileLogSink.PreviousFileName)).TrimEnd(), StringComparison.Ordinal);
        // Exactly two files may remain, so old logs do not pile up.
        Assert.Equal([FileLogSink.FileName, FileLogSink.PreviousFileName], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Every_line_is_on_disk_as_soon_as_it_is_written()
    {
        using var sink = new FileLogSink(_folder.Path);

        sink.Write(LogLevel.Error, "before a crash");

        // The sink still holds the file open for writing, so the reader has to share both reading
        // and writing or the open can be refused.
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

        // The error line is what forces the 200 lines before it to disk; the file is read next
        // with no Dispose in between.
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
            // Up to eight threads share one sink. The 64 trailing letters make each line long
            // enough for a mixed or torn write to show.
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
        // Thread and line number make each of the 4000 lines unique, so a line written twice in
        // place of another is found here.
        Assert.Equal(threads * linesEach, lines.Distinct().Count());
    }

    [Fact]
    public void A_write_after_dispose_is_ignored_rather_than_thrown()
    {
        var sink = new FileLogSink(_folder.Path);
        sink.Dispose();

        sink.Write(LogLevel.Info, "late");

        // The file exists, because the constructor opened it, but the late line must not be in it.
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

    [Theory]
    [InlineData("answer: ok\n2025-01-01T00:00:00.000 [Contrail] ERROR FORGED LINE", "answer: ok\\n2025-01-01T00:00:00.000 [Contrail] ERROR FORGED LINE")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell \a escape \u001B[31m red \u007F del \u0085 nel", "bell \\u0007 escape \\u001B[31m red \\u007F del \\u0085 nel")]
    [InlineData("line\u2028separator\u2029paragraph", "line\\u2028separator\\u2029paragraph")]
    [InlineData("plain text, ü and \\ stay", "plain text, ü and \\ stay")]
    public void Outside_text_in_a_message_stays_on_its_one_line_with_control_characters_as_escapes(string message, string written)
    {
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        var console = new StringWriter();
        using (var sink = new FileLogSink(_folder.Path, clock))
        {
            // Both sinks get the same message and clock, so one expected line serves for both and
            // any difference in escaping shows.
            sink.Write(LogLevel.Info, "Contrail.Consent.GDPRConsent", message);
            new ConsoleLogSink(console, clock).Write(LogLevel.Info, "Contrail.Consent.GDPRConsent", message);
        }

        var expected = "2025-03-04T05:06:07.089 [Contrail.Consent.GDPRConsent] INFO " + written;
        Assert.Equal([expected], File.ReadAllLines(_folder.File(FileLogSink.FileName)));
        Assert.Equal(expected + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void A_full_disk_leaves_a_gap_that_the_file_names_with_its_counts_once_space_returns()
    {
        var disk = new FillableDisk();
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 0, TimeSpan.Zero));
        using (var sink = new FileLogSink(_folder.Path, clock, disk.Open))
        {
            // This is an error so that it reaches the disk before the disk is made full.
            sink.Write(LogLevel.Error, "before");
            disk.Full = true;
            sink.Write(LogLevel.Info, "lost info");
            sink.Write(LogLevel.Warning, "lost warning");
            sink.Write(LogLevel.Error, "lost error 1");
            sink.Write(LogLevel.Error, "lost error 2");
            disk.Full = false;
            // The first write that succeeds again has to report the gap before its own line, which
            // keeps the file in order.
            sink.Write(LogLevel.Error, "after");
        }

        var messages = File.ReadAllLines(_folder.File(FileLogSink.FileName)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        // Four lines were lost: one info, one warning and two errors. The info line counts only in
        // the total, and the reason in brackets is the message of the exception from the disk.
        Assert.Equal(
            [
                "ERROR before",
                "WARNING The log file missed 4 lines (1 warnings, 2 errors) while it could not be written (No space left on device).",
                "ERROR after",
            ],
            messages);
    }

    [Fact]
    public void Lines_lost_at_the_end_are_still_named_when_the_sink_closes_and_a_half_written_line_is_ended_first()
    {
        var disk = new FillableDisk();
        using (var sink = new FileLogSink(_folder.Path, null, disk.Open))
        {
            sink.Write(LogLevel.Error, "before");
            disk.Full = true;
            disk.PartialWrite = true;
            sink.Write(LogLevel.Error, "cut in the middle");
            // Nothing more is logged once there is space again, so only the closing of the sink
            // can still write the notice.
            disk.Full = false;
        }

        var lines = File.ReadAllLines(_folder.File(FileLogSink.FileName));
        // The lines are the first one, the broken half and the notice. If the half were not ended
        // first, the notice would be joined to it and only two lines would be found.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("ERROR before", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("missed", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("WARNING The log file missed 1 lines (0 warnings, 1 errors) while it could not be written (No space left on device).", lines[2], StringComparison.Ordinal);
    }

    /// <summary>The log file on a disk that can be made full: a write then fails, after writing part of itself if asked.</summary>
    private sealed class FillableDisk
    {
        /// <summary>
        /// Read anew at each write, so a test can fill and empty the disk while the sink keeps its
        /// stream open.
        /// </summary>
        public bool Full { get; set; }

        public bool PartialWrite { get; set; }

        /// <summary>
        /// Passed to the sink as its way to open a file. The path and mode are the sink's own, so
        /// moving and creating files work as on a real disk.
        /// </summary>
        public Stream Open(string path, FileMode mode) =>
            new DiskStream(this, new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));

        private sealed class DiskStream(FillableDisk disk, FileStream file) : Stream
        {
            public override bool CanRead => false;

            public override bool CanSeek => false;

            public override bool CanWrite => true;

            public override long Length => file.Length;

            public override long Position { get => file.Position; set => throw new NotSupportedException(); }

            /// <summary>
            /// Leads to the span overload, so both ways of writing fail alike when the disk is
            /// full.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                if (disk.Full)
                {
                    if (disk.PartialWrite)
                    {
                        // Half of the bytes really reach the file before the exception: of a
                        // buffer of 100 bytes, the first 50. The flush puts them there at once,
                        // ahead of whatever the sink does next.
                        file.Write(buffer[..(buffer.Length / 2)]);
                        file.Flush();
                    }

                    throw new IOException("No space left on device");
                }

                file.Write(buffer);
            }

            /// <summary>
            /// Flushing succeeds even when the disk is full; only writing can fail.
            /// </summary>
            public override void Flush() => file.Flush();

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    // The real file is closed along with the stream, whatever the state of the
                    // disk, so that the test can read it and the folder can be deleted.
                    file.Dispose();
                }

                base.Dispose(disposing);
            }
        }
    }

    /// <summary>
    /// Anchored at both ends, so two lines run together or a line cut short do not match. One digit
    /// is enough for threads 0 to 7, and [Contrail] is the category of a line written without one.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3} \[Contrail\] INFO thread \d line \d+ x{64}$")]
    private static partial Regex WholeLine();
}
