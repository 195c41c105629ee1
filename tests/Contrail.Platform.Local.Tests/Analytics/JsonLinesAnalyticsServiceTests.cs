/*
 * Checks the analytics service that appends each event to analytics.jsonl in a data folder as one
 * line of JSON. The tests log events, then read the file back and parse it line by line, so both
 * the line breaks and the value kinds are verified from outside. Two tests block the path on
 * purpose, once at the folder and once at the file, to show that a failed write reaches the log
 * and a counter but never the caller.
 */
using System.Text.Json;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Tests.Preferences;

namespace Contrail.Platform.Local.Tests.Analytics;

public class JsonLinesAnalyticsServiceTests
{
    /// <summary>
    /// A whole second in UTC, so the expected time text can be written out exactly, without a
    /// fraction.
    /// </summary>
    private static readonly DateTime At = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    [Fact]
    public void Each_event_is_appended_as_one_JSON_line_with_its_parameters_in_order_and_their_kinds()
    {
        using var folder = new TempFolder();
        var analytics = new JsonLinesAnalyticsService(folder.Path, new FixedClock(At));
        analytics.LogEvent("ad_impression", [
            AnalyticsParameter.Of("ad_platform", "MaxAds"),
            AnalyticsParameter.Of("value", 0.0125),
            AnalyticsParameter.Of("currency", "USD"),
            AnalyticsParameter.Of("Placement", "a \"quoted\" name\nwith a line break, ü"),
        ]);
        analytics.LogEvent("first_app_launch_custom", [AnalyticsParameter.Of("date_time", 1714953600)]);

        var lines = File.ReadAllLines(folder.File("analytics.jsonl"));
        // Two events make two lines although one value contains a line break: JSON escapes it
        // inside the string, so it cannot split the record.
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2024-05-06T07:08:09Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("ad_impression", first.RootElement.GetProperty("name").GetString());
        // EnumerateObject yields the properties in the order they stand in the text, which is what
        // makes the order check below meaningful.
        var parameters = first.RootElement.GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal(["ad_platform", "value", "currency", "Placement"], parameters.Select(p => p.Name));
        // The kind is checked before the value, so a number written as quoted text would fail
        // here.
        Assert.Equal(JsonValueKind.Number, parameters[1].Value.ValueKind);
        Assert.Equal(0.0125, parameters[1].Value.GetDouble());
        Assert.Equal("a \"quoted\" name\nwith a line break, ü", parameters[3].Value.GetString());

        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(1714953600, second.RootElement.GetProperty("parameters").GetProperty("date_time").GetInt64());
    }

    [Fact]
    public void A_number_JSON_cannot_hold_is_kept_as_text()
    {
        using var folder = new TempFolder();
        var analytics = new JsonLinesAnalyticsService(folder.Path, new FixedClock(At));
        // JSON has no token for NaN or the infinities. Writing them as strings keeps the rest of
        // the event readable, and GetString below throws if the value is of another kind than
        // text.
        analytics.LogEvent("odd", [AnalyticsParameter.Of("value", double.NaN), AnalyticsParameter.Of("big", double.PositiveInfinity)]);

        using var line = JsonDocument.Parse(File.ReadAllLines(folder.File("analytics.jsonl")).Single());
        Assert.Equal("NaN", line.RootElement.GetProperty("parameters").GetProperty("value").GetString());
        Assert.Equal("Infinity", line.RootElement.GetProperty("parameters").GetProperty("big").GetString());
    }

    [Fact]
    public async Task Events_from_several_threads_each_keep_a_whole_line()
    {
        using var folder = new TempFolder();
        var analytics = new JsonLinesAnalyticsService(folder.Path, TimeProvider.System);
        // Four tasks share one service and log 50 events each, so 4 * 50 = 200 lines are due. Lost
        // or merged appends change that count.
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                analytics.LogEvent("e" + t, [AnalyticsParameter.Of("i", i)]);
            }
        })).ToArray();
        // The deadline turns a deadlock between the writers into a failed test instead of a run
        // that hangs.
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(20));

        var lines = File.ReadAllLines(folder.File("analytics.jsonl"));
        Assert.Equal(200, lines.Length);
        foreach (var line in lines)
        {
            // Two events interleaved on one line would not parse, so a successful parse of each
            // line shows that they were written whole.
            using var parsed = JsonDocument.Parse(line);
            Assert.StartsWith("e", parsed.RootElement.GetProperty("name").GetString());
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_drops_the_event_with_a_line_instead_of_failing_the_caller()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // The path of an existing file is handed over as the data folder, so nothing can be
        // created beneath it.
        var blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var analytics = new JsonLinesAnalyticsService(blocked, TimeProvider.System);

        // This call has to return normally: an exception escaping from it would fail the test
        // before the log is looked at.
        analytics.LogEvent("ad_impression", [AnalyticsParameter.Of("value", 1.0)]);
        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics event ad_impression not recorded: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_out_of_reach_costs_one_warning_then_a_count_that_is_logged_once_it_can_be_written_again()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var analytics = new JsonLinesAnalyticsService(folder.Path, new FixedClock(At));

        // A folder in the file's place: every append fails until it is gone.
        Directory.CreateDirectory(analytics.FilePath);
        // All 276 attempts fail, numbered from 0, so the single warning can be matched to the
        // first of them, event_0.
        for (var i = 0; i < 276; i++)
        {
            analytics.LogEvent("event_" + i, []);
        }

        // The warnings and the count are taken while the file is still blocked. Read after the
        // next event they would say something else, because a successful append sets the count
        // back to 0.
        var warnings = log.LinesAt(LogLevel.Warning).ToList();
        var droppedWhileBlocked = analytics.DroppedEvents;
        Directory.Delete(analytics.FilePath);
        // The first append that succeeds brings the summary line with the total, so recovery needs
        // no separate call.
        analytics.LogEvent("after", []);

        var warning = Assert.Single(warnings);
        Assert.StartsWith("Analytics event event_0 not recorded: ", warning, StringComparison.Ordinal);
        Assert.Equal(276, droppedWhileBlocked);
        Assert.Equal(0, analytics.DroppedEvents);
        Assert.Contains("Analytics events are recorded again; 276 were not recorded.", log.LinesAt(LogLevel.Info));
        // Only "after" is in the file: the events that failed are counted, not held back and
        // written later.
        Assert.Equal("after", JsonDocument.Parse(Assert.Single(File.ReadAllLines(analytics.FilePath))).RootElement.GetProperty("name").GetString());
    }
}
