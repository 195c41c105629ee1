/*
 * Checks how queued analytics events reach an HTTP server: the wire format, batching, retries,
 * refusals, shutdown and restart. Each test pairs a temporary folder for the queue files with a
 * LoopbackBatchServer that gives scripted answers, and a DeliveryRig that joins queue, uploader
 * and a manual clock. Uploading runs beside the test, so a test first awaits the next batch or the
 * uploader's next timed wait and only then asserts or moves the clock. TimedWaitAsync reports a
 * wait and leaves the clock to the test, while SkipWaitAsync also gets the uploader past it. Log
 * tests create the LogCapture before the rig so that no line is missed.
 */
using System.Text.Json;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Social;

namespace Contrail.Platform.Local.Tests.Analytics;

public class AnalyticsDeliveryTests
{
    /// <summary>
    /// Sends one event through the analytics service and one through the social SDK. Both feed the
    /// same queue, so with a batch size of 2 they fill one batch, which leaves without the clock
    /// moving.
    /// </summary>
    [Fact]
    public async Task A_batch_on_the_wire_is_a_gzip_JSON_post_with_the_game_its_id_and_each_event_with_its_id_time_source_and_ordered_params()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start();
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 2 });
        var analytics = new QueuedAnalyticsService(rig.Queue, new JsonLinesAnalyticsService(folder.Path, rig.Clock));
        var social = new LocalSocialSdk(folder.Path, rig.Clock, rig.Queue);

        analytics.LogEvent("ad_impression", [
            AnalyticsParameter.Of("ad_platform", "AppLovin"),
            AnalyticsParameter.Of("value", 0.0123),
            AnalyticsParameter.Of("Placement", "a \"quoted\" name, ü"),
            AnalyticsParameter.Of("odd", double.NaN),
        ]);
        social.LogAppEvent("first_app_launch_custom", null, [AnalyticsParameter.Of("date_time", 1798848000)]);
        var batch = await server.NextAsync();

        Assert.Equal("POST", batch.Method);
        Assert.Equal("application/json", batch.ContentType);
        Assert.Equal("gzip", batch.ContentEncoding);
        Assert.Equal("games.marrowlight.contrail", batch.Json.GetProperty("game_id").GetString());
        // Batch and event ids are 32 lowercase hex digits, and the two events must not share one.
        Assert.Matches("^[0-9a-f]{32}$", batch.Json.GetProperty("batch_id").GetString());
        Assert.Equal(["ad_impression", "first_app_launch_custom"], batch.Names);
        Assert.All(batch.Ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.NotEqual(batch.Ids[0], batch.Ids[1]);

        var impression = batch.Events[0];
        // The time comes from the rig's manual clock, which is why it can be compared to the
        // millisecond.
        Assert.Equal("2027-01-02T13:59:55.027Z", impression.GetProperty("time").GetString());
        Assert.Equal("analytics", impression.GetProperty("source").GetString());
        // Parameters travel as an array of [name, value] pairs, which keeps the order they were
        // logged in, as the next check requires.
        var parameters = impression.GetProperty("params").EnumerateArray().Select(p => p.EnumerateArray().ToArray()).ToArray();
        Assert.Equal(["ad_platform", "value", "Placement", "odd"], parameters.Select(p => p[0].GetString()));
        Assert.Equal(JsonValueKind.String, parameters[0][1].ValueKind);
        Assert.Equal(0.0123, parameters[1][1].GetDouble());
        Assert.Equal("a \"quoted\" name, ü", parameters[2][1].GetString());
        // JSON has no number for NaN, so the value has to arrive as a string.
        Assert.Equal("NaN", parameters[3][1].GetString());

        var launch = batch.Events[1];
        Assert.Equal("social", launch.GetProperty("source").GetString());
        Assert.Equal(1798848000, launch.GetProperty("params")[0][1].GetInt64());

        // The player's own record keeps its lines, delivered or not.
        Assert.Single(File.ReadAllLines(folder.File("analytics.jsonl")));
        Assert.Single(File.ReadAllLines(folder.File("social-events.jsonl")));
    }

    /// <summary>
    /// Seven events with a batch size of 3 give two full batches at once and leave one event over,
    /// which may go only after 10 s.
    /// </summary>
    [Fact]
    public async Task Batches_leave_when_full_and_a_smaller_one_once_its_oldest_event_has_waited_the_batch_age()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start();
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 3, MaxBatchAgeSeconds = 10 });

        for (var i = 0; i < 7; i++)
        {
            rig.Log("e" + i);
        }

        Assert.Equal(["e0", "e1", "e2"], (await server.NextAsync()).Names);
        Assert.Equal(["e3", "e4", "e5"], (await server.NextAsync()).Names);

        // The seventh waits for its age on the manual clock: nothing goes before the clock moves.
        var wait = await rig.TimedWaitAsync(delivered => delivered == 6);
        Assert.Equal(TimeSpan.FromSeconds(10), wait);
        Assert.Equal(2, server.All.Count);
        rig.Clock.Advance(wait);

        Assert.Equal(["e6"], (await server.NextAsync()).Names);
        await rig.DeliveredAsync(7);
        Assert.Equal(0, rig.Queue.Count);
    }

    /// <summary>
    /// The server refuses twice and then accepts. Both events are queued up front so that the first
    /// request already holds the full batch.
    /// </summary>
    [Fact]
    public async Task A_server_away_with_503_is_tried_again_after_a_back_off_and_each_event_is_stored_exactly_once()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start((503, null), (503, null), (200, null));
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 2 }, queuedFirst: ["a", "b"]);

        var first = await server.NextAsync();
        var backoff1 = await rig.SkipWaitAsync();
        var second = await server.NextAsync();
        var backoff2 = await rig.SkipWaitAsync();
        var third = await server.NextAsync();

        Assert.Equal([503, 503, 200], new[] { first.Answered, second.Answered, third.Answered });
        // A retry must carry the same event ids, as these are what lets a receiver recognise an
        // event it has already stored.
        Assert.Equal(first.Ids, third.Ids);
        // Compares sorted ids, so an event that is missing or stored twice makes the lists differ.
        Assert.Equal(first.Ids.Order(), server.Stored.Order());
        // The range doubles from one failure to the next, from 0.5 to 1 s up to 1 to 2 s. A range
        // is checked because the exact wait inside it is not fixed.
        Assert.InRange(backoff1, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1));
        Assert.InRange(backoff2, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
        await rig.DeliveredAsync(2);
        Assert.Equal(2, rig.Uploader.DeliveredEvents);
        Assert.Equal(0, rig.Queue.Count);
    }

    /// <summary>
    /// The 429 answer asks for 30 s, far more than a first back-off of at most 1 s. The wait must
    /// then be exactly 30 s, with nothing added or taken off.
    /// </summary>
    [Fact]
    public async Task A_retry_after_longer_than_the_back_off_is_waited_for()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start((429, "30"), (200, null));
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 1 });

        rig.Log("a");
        Assert.Equal(429, (await server.NextAsync()).Answered);
        var wait = await rig.TimedWaitAsync();
        rig.Clock.Advance(wait);
        Assert.Equal(200, (await server.NextAsync()).Answered);

        Assert.Equal(TimeSpan.FromSeconds(30), wait);
    }

    /// <summary>
    /// Five failures give only two failure lines, since a line is written when the status changes
    /// (503, then 500) and not for each attempt. The first success adds the third line.
    /// </summary>
    [Fact]
    public async Task A_long_outage_costs_one_line_per_kind_of_failure_and_one_when_delivery_works_again()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var server = LoopbackBatchServer.Start((503, null), (503, null), (503, null), (500, null), (500, null), (200, null));
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 1, MaxRetrySeconds = 4 });

        rig.Log("a");
        for (var attempt = 0; attempt < 5; attempt++)
        {
            await server.NextAsync();
            await rig.SkipWaitAsync();
        }

        Assert.Equal(200, (await server.NextAsync()).Answered);
        // Waits until the uploader has taken in the 200 answer; the server sees the request
        // earlier than that, so the log could still lack its last line.
        await rig.DeliveredAsync(1);

        var lines = log.Lines.Where(l => l.StartsWith("Analytics:", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "Analytics: the maker's servers answered 503; 1 event(s) stay queued and are sent again later.",
                "Analytics: the maker's servers answered 500; 1 event(s) stay queued and are sent again later.",
                "Analytics: the maker's servers take events again.",
            ],
            lines);
    }

    /// <summary>
    /// Repeated connection failures count as one kind of failure, so they give one warning, and the
    /// event must survive all of them.
    /// </summary>
    [Fact]
    public async Task A_server_that_cannot_be_reached_is_one_warning_and_the_events_stay_queued()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        string closed;
        // Starts a server only to learn an address and stops it again, so that connecting there
        // fails.
        using (var gone = LoopbackBatchServer.Start())
        {
            closed = gone.Address;
        }

        using var rig = new DeliveryRig(folder.Path, closed, new AnalyticsSettings { BatchSize = 1 });
        rig.Log("a");
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await rig.SkipWaitAsync();
        }

        // Reaching another wait means that the attempt after the third skip has also failed before
        // the log is read.
        await rig.TimedWaitAsync();
        var warning = Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics:", StringComparison.Ordinal));
        // Only the start is compared, because the text in the brackets depends on the connection
        // error.
        Assert.StartsWith("Analytics: the maker's servers could not be reached (", warning, StringComparison.Ordinal);
        Assert.Equal(1, rig.Queue.Count);
    }

    /// <summary>
    /// Unlike a 503, a 400 is not retried: each bad batch is dropped and the next goes out without
    /// the clock moving. Two refusals are counted, but only the first is logged.
    /// </summary>
    [Fact]
    public async Task A_batch_refused_as_bad_is_dropped_counted_and_logged_once_and_the_next_one_goes()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var server = LoopbackBatchServer.Start((400, null), (400, null), (200, null));
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 1 });

        rig.Log("bad1");
        rig.Log("bad2");
        rig.Log("good");
        var answers = new[] { await server.NextAsync(), await server.NextAsync(), await server.NextAsync() };

        Assert.Equal(["bad1", "bad2", "good"], answers.Select(a => a.Names.Single()));
        Assert.Equal([400, 400, 200], answers.Select(a => a.Answered));
        Assert.Equal(2, rig.Uploader.RejectedEvents);
        Assert.Single(log.LinesAt(LogLevel.Warning), l => l.Contains("(400)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the split step by step: "a,b,c,d" is refused, "a,b" is accepted, "c,d" is refused,
    /// "c" alone is refused and dropped, and "d" is accepted. A single event cannot be halved, so
    /// dropping it is what keeps the queue moving.
    /// </summary>
    [Fact]
    public async Task A_batch_too_large_goes_again_in_halves_and_an_event_too_large_alone_is_dropped()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start((413, null), (200, null), (413, null), (413, null), (200, null));
        using var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 4 }, queuedFirst: ["a", "b", "c", "d"]);

        var answers = new List<ReceivedBatch> { await server.NextAsync(), await server.NextAsync() };

        // After a success the batch may grow again, so the last two wait for their age.
        await rig.SkipWaitAsync();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await server.NextAsync());
        }

        Assert.Equal(["a,b,c,d", "a,b", "c,d", "c", "d"], answers.Select(a => string.Join(",", a.Names)));
        // Three of the four events arrive, and the one counted as rejected is "c".
        Assert.Equal(["a", "b", "d"], server.All.Where(b => b.Answered == 200).SelectMany(b => b.Names));
        Assert.Equal(1, rig.Uploader.RejectedEvents);
    }

    /// <summary>
    /// The rig has no "using" because stopping it is the step under test.
    /// </summary>
    [Fact]
    public async Task Stopping_delivers_what_is_queued_at_once_without_waiting_for_the_batch_to_fill()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start();
        var rig = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 50 });
        rig.Log("a");
        rig.Log("b");
        // Makes sure the uploader is already waiting for more events, so that the stop has to
        // interrupt that wait.
        await rig.TimedWaitAsync();

        rig.Dispose();

        // Read without awaiting a batch, so Dispose must not return before the last batch has been
        // sent.
        Assert.Equal(["a", "b"], Assert.Single(server.All).Names);
        // Opening the same folder again shows that the delivery was also recorded on disk and not
        // just in memory.
        using var next = new AnalyticsQueue(folder.Path, TimeProvider.System);
        Assert.Equal(0, next.Count);
    }

    /// <summary>
    /// The first run can reach no server and leaves three events on disk. The second run opens the
    /// same folder with a working server and must deliver them and clean up.
    /// </summary>
    [Fact]
    public async Task A_second_start_delivers_what_the_first_left_with_the_same_ids_and_then_removes_the_files()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start();
        string closed;
        using (var gone = LoopbackBatchServer.Start())
        {
            closed = gone.Address;
        }

        var ids = new List<string>();
        using (var first = new DeliveryRig(folder.Path, closed, new AnalyticsSettings { BatchSize = 2 }))
        {
            first.Log("a");
            first.Log("b");
            first.Log("c");
            // The first run has tried and failed by the time it waits, so the events left behind
            // include ones already attempted.
            await first.TimedWaitAsync();
        }

        // An hour later: what the first run left is older than any batch age and goes at once.
        var later = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DeliveryRig.Start.AddHours(1));
        using (var second = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 2 }, later))
        {
            Assert.Equal(3, second.Queue.Count);
            // Two batches arrive, "a,b" and then "c". The single "c" does not fill a batch and
            // goes only because of its age, as this clock is never advanced.
            var batches = new[] { await server.NextAsync(), await server.NextAsync() };
            Assert.Equal(["a", "b", "c"], batches.SelectMany(b => b.Names));
            ids.AddRange(batches.SelectMany(b => b.Ids));
            await second.DeliveredAsync(3);
        }

        Assert.Equal(3, ids.Distinct().Count());
        // Checked after the second rig is disposed, once nothing holds the queue files open any
        // more.
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.Path, AnalyticsQueue.FolderName), "*.events"));
    }

    /// <summary>
    /// Two of three events are delivered and "c" stays waiting for its batch. A queue opened on the
    /// same files must then hold only "c".
    /// </summary>
    [Fact]
    public async Task Events_delivered_before_a_kill_are_not_sent_again_by_the_next_start()
    {
        using var folder = new TempFolder();
        using var server = LoopbackBatchServer.Start();
        var first = new DeliveryRig(folder.Path, server.Address, new AnalyticsSettings { BatchSize = 2 });
        first.Log("a");
        first.Log("b");
        first.Log("c");
        Assert.Equal(["a", "b"], (await server.NextAsync()).Names);
        // The server having received the batch is not enough: the uploader must also have handled
        // the answer, or "a" and "b" would still count as undelivered in the files.
        await first.TimedWaitAsync(delivered => delivered == 2);

        // As after a kill: the files stay as they are, nothing is closed or sent at stop.
        using var second = new AnalyticsQueue(folder.Path, TimeProvider.System);

        Assert.Equal(1, second.Count);
        Assert.Equal("c", JsonDocument.Parse(second.Peek(10, AnalyticsBatch.MaxBodyBytes, "g", out _).Single().Json).RootElement.GetProperty("name").GetString());
        // Disposed only now, because stopping sends what is still queued; done earlier, it would
        // have delivered "c" and left nothing to find.
        first.Dispose();
    }
}
