/*
 * Feeds FrameReport hand-made step timings and checks the text it leaves on disk. A step is
 * bracketed by BeginStep and Record, and whatever is logged between the two belongs to that step.
 * The report must be disposed before its file is read, so each reading comes after the using block
 * has closed. The first line of the file is a summary of the run, and each later line is one of
 * the slowest steps with its causes. xUnit makes a new instance per test case, so the temporary
 * folder is not shared between them.
 */
using Contrail.Desktop.Hosting;
using Contrail.Engine.Logging;

namespace Contrail.Desktop.Tests.Hosting;

public sealed class FrameReportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("contrail-frame-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_report_keeps_the_five_slowest_steps_slowest_first_with_their_causes()
    {
        var path = Path.Combine(_folder, "report.txt");
        using (var report = new FrameReport(path))
        {
            // The nine values add up to 46.5 ms, so the mean is 5.1667 and prints as 5.167. The
            // five largest are 12, 9, 8, 7 and 4; the 3 ms step is the first to be left out.
            double[] milliseconds = [1, 9, 2, 7, 3, 12, 0.5, 8, 4];
            for (var i = 0; i < milliseconds.Length; i++)
            {
                report.BeginStep();
                // The message has to be logged after BeginStep and before Record to be named as
                // the last one of the 12 ms step.
                if (i == 5)
                {
                    Log.Info("first missile");
                }

                // Frames are numbered from 2 here, so the 12 ms step at index 5 is frame 7. Times
                // are passed in seconds, and a collection of -1 means that none took place.
                report.Record(i + 2, milliseconds[i] / 1e3, jitMethods: i == 5 ? 40 : 0, jitSeconds: i == 5 ? 0.006 : 0, collection: i == 1 ? 1 : -1);
            }
        }

        var lines = File.ReadAllLines(path);

        Assert.StartsWith("steps 9, mean 5.167 ms", lines[0]);
        // Skip(1) passes over the summary line; the first word of each other line is the step's
        // time in milliseconds.
        Assert.Equal(["12.000", "9.000", "8.000", "7.000", "4.000"], lines.Skip(1).Select(l => l.Split(' ')[0]));
        Assert.Contains("at frame 7", lines[1]);
        Assert.Contains("40 methods compiled (6.00 ms)", lines[1]);
        Assert.Contains("last \"first missile\"", lines[1]);
        Assert.Contains("a generation-1 collection", lines[2]);
        // The 4 ms step had no compilation and no collection, so nothing but the game itself is
        // left to blame.
        Assert.EndsWith("game work only", lines[5]);
    }

    [Fact]
    public void The_first_line_names_every_start_up_compaction_with_its_frame()
    {
        var path = Path.Combine(_folder, "compacted.txt");
        using (var report = new FrameReport(path))
        {
            report.BeginCompaction();
            report.EndCompaction(1);
            report.BeginCompaction();
            report.EndCompaction(7);
        }

        // Compactions are timed by the real clock, so the pattern fixes only the frames (1 and 7),
        // their order and the two decimals.
        Assert.Matches(@", start-up heap compacted after frame 1 in \d+\.\d\d ms and after frame 7 in \d+\.\d\d ms \(between frames\)$", File.ReadAllLines(path)[0]);
    }

    /// <summary>
    /// Time off the processor is the step's length less its processor time: 6.0 - 2.0 gives 4.00
    /// ms. In the first case the difference is only 0.5 ms, which is too little to be named as a
    /// cause.
    /// </summary>
    [Theory]
    [InlineData(0.0060, 0.0055, 0, 0, 0, "game work only")]
    [InlineData(0.0060, 0.0020, 3, 1, 0, "off the processor 4.00 ms (preempted 3x, waited 1x)")]
    [InlineData(0.0060, 0.0010, 0, 0, 2, "off the processor 5.00 ms (2 page(s) read from disk)")]
    [InlineData(0.0060, 0.0010, 0, 0, 0, "off the processor 5.00 ms")]
    public void A_step_whose_thread_was_off_the_processor_says_for_how_long_and_why(double seconds, double processorSeconds, long preemptions, long waits, long diskFaults, string cause)
    {
        var path = Path.Combine(_folder, "usage.txt");
        using (var report = new FrameReport(path))
        {
            report.BeginStep();
            // ThreadUsage takes the waits before the preemptions, the other way round from this
            // test's parameters and from the printed text.
            report.Record(2, seconds, 0, 0, -1, usage: new FrameReport.ThreadUsage(processorSeconds, waits, preemptions, diskFaults));
        }

        // The colon in front pins the start of the cause, so another cause listed before it would
        // fail the test.
        Assert.EndsWith(": " + cause, File.ReadAllLines(path)[1]);
    }

    [Fact]
    public void A_collection_in_a_step_is_reported_with_how_long_it_paused_the_program()
    {
        var path = Path.Combine(_folder, "collection.txt");
        using (var report = new FrameReport(path))
        {
            report.BeginStep();
            report.Record(2, 0.006, 0, 0, collection: 0, gcPauseSeconds: 0.0042);
        }

        // The pause is given as 0.0042 s and printed as 4.20 ms.
        Assert.EndsWith(": a generation-0 collection (4.20 ms paused)", File.ReadAllLines(path)[1]);
    }

    [Fact]
    public void The_threads_counters_are_read_on_linux_only_and_move_forward_with_work()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Null(FrameReport.ThreadUsage.Now());
            return;
        }

        var before = FrameReport.ThreadUsage.Now();
        var sum = 0.0;
        // Enough square roots to use a measurable amount of processor time; the sum is asserted
        // below so that the work has a visible result.
        for (var i = 1; i < 20_000_000; i++)
        {
            sum += Math.Sqrt(i);
        }

        // Both readings can be null, and Value throws on null, so a counter that cannot be read on
        // Linux fails the test here.
        var moved = FrameReport.ThreadUsage.Now()!.Value.Since(before)!.Value;

        Assert.True(sum > 0);
        // Only the processor time has to move. A quiet machine may show no wait, preemption or
        // disk fault at all, so those ranges start at 0.
        Assert.InRange(moved.ProcessorSeconds, 1e-6, 60);
        Assert.InRange(moved.Waits, 0, 1_000_000);
        Assert.InRange(moved.Preemptions, 0, 1_000_000);
        Assert.InRange(moved.DiskFaults, 0, 1_000_000);
    }

    [Fact]
    public void A_step_that_logged_a_document_of_several_lines_is_still_one_line_of_the_report()
    {
        var path = Path.Combine(_folder, "document.txt");
        using (var report = new FrameReport(path))
        {
            report.BeginStep();
            Log.Info("application/json {\n  \"data\": [\n  ]\n}");
            report.Record(2, 0.010, 0, 0, -1);
            report.BeginStep();
            // A message of one line is cut as well: of these 300 characters the report keeps 120
            // and then adds the dots.
            Log.Info(new string('x', 300));
            report.Record(3, 0.005, 0, 0, -1);
        }

        var lines = File.ReadAllLines(path);

        // One summary line and two steps. A line break let through from the JSON text would raise
        // this count.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("last \"application/json { ...\"", lines[1]);
        Assert.EndsWith("last \"" + new string('x', 120) + " ...\"", lines[2]);
    }

    [Fact]
    public void A_run_of_fewer_steps_than_kept_reports_them_all()
    {
        var path = Path.Combine(_folder, "short.txt");
        using (var report = new FrameReport(path))
        {
            report.BeginStep();
            report.Record(2, 0.002, 0, 0, -1);
            report.BeginStep();
            report.Record(3, 0.003, 0, 0, -1);
        }

        // Two steps do not fill the five places, and they still come slowest first, against the
        // order in which they were recorded.
        Assert.Equal(["3.000", "2.000"], File.ReadAllLines(path).Skip(1).Select(l => l.Split(' ')[0]));
    }
}
