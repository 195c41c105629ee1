/*
 * Exercises the on-disk analytics queue through its public calls, opening a second queue on the
 * same temporary folder wherever a restart has to be imitated. Events go in through Enqueue and
 * come back through Peek, which the Names helper reduces to name and id pairs for comparison.
 * Between two queues some tests cut or alter the segment file by hand, so that what the next queue
 * reads shows how it treats damage. Others set small caps or finish part of the queue and then
 * check what is left, both in memory and after reopening.
 */
using System.Text;
using System.Text.Json;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Analytics;

namespace Contrail.Platform.Local.Tests.Analytics;

public class AnalyticsQueueTests
{
    private static readonly TimeProvider Clock = new FixedClock(new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc));

    [Fact]
    public void Each_event_is_on_disk_when_the_call_returns_with_its_id_kept_for_the_next_start()
    {
        // The first queue has no using of its own, because it must stay open until the second has
        // read the folder. Disposing it earlier would let a write made on closing pass for one
        // made by Enqueue.
        using var folder = new TempFolder();
        var queue = new AnalyticsQueue(folder.Path, Clock);
        queue.Enqueue("analytics", "a", [AnalyticsParameter.Of("value", 1.5)]);
        var id = Names(queue).Single().Id;

        // Read while the first queue is still open and has closed nothing: as after a kill.
        using var next = new AnalyticsQueue(folder.Path, Clock);

        Assert.Equal([("a", id)], Names(next));
        queue.Dispose();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(20)]
    [InlineData(-1)]
    public void A_last_record_torn_by_a_kill_is_skipped_and_every_whole_one_before_it_is_read(int keptOfLast)
    {
        using var folder = new TempFolder();
        using (var queue = new AnalyticsQueue(folder.Path, Clock))
        {
            foreach (var name in new[] { "a", "b", "c" })
            {
                queue.Enqueue("analytics", name, [AnalyticsParameter.Of("text", "some words")]);
            }
        }

        // Three small events share one segment file, so the cut below hits the record of "c" and
        // leaves "a" and "b" whole.
        var segment = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, AnalyticsQueue.FolderName), "*.events"));
        var content = File.ReadAllBytes(segment);
        // The file ends in a newline, so the search starts one byte before it and finds the
        // newline that closes the second record. With "a\nb\nc\n" (6 bytes) it starts at index 4,
        // finds index 3 and gives 4, the first byte of the last record.
        var lastStart = Array.LastIndexOf(content, (byte)'\n', content.Length - 2) + 1;

        // Cut inside the check, the JSON or just before the newline (-1).
        var cut = keptOfLast < 0 ? content.Length - 1 : lastStart + keptOfLast;
        File.WriteAllBytes(segment, content[..cut]);

        using var log = new LogCapture();
        using (var reopened = new AnalyticsQueue(folder.Path, Clock))
        {
            Assert.Equal(["a", "b"], Names(reopened).Select(n => n.Name));
            // The torn record counts as damaged even when only its newline is missing (-1), so a
            // record is whole only with its newline.
            Assert.Equal(1, reopened.DamagedRecords);
            // Writing after the damage was met checks that a torn tail does not spoil later
            // events. Had "d" been appended to the same line, it would be lost with the remains of
            // "c".
            reopened.Enqueue("analytics", "d", []);
        }

        // The new run wrote to a segment of its own: the torn tail never runs into a new record.
        using var third = new AnalyticsQueue(folder.Path, Clock);
        Assert.Equal(["a", "b", "d"], Names(third).Select(n => n.Name));
        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics: 1 damaged record(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_whose_check_fails_is_skipped_and_the_records_after_it_are_kept()
    {
        using var folder = new TempFolder();
        using (var queue = new AnalyticsQueue(folder.Path, Clock))
        {
            queue.Enqueue("analytics", "first", []);
            queue.Enqueue("analytics", "second", []);
            queue.Enqueue("analytics", "third", []);
        }

        var segment = Directory.GetFiles(Path.Combine(folder.Path, AnalyticsQueue.FolderName), "*.events").Single();
        // Swapping one letter for a digit keeps the length and leaves valid JSON, so only the
        // record's check can tell that the content changed.
        var text = File.ReadAllText(segment).Replace("\"second\"", "\"sec0nd\"", StringComparison.Ordinal);
        // UTF8Encoding(false) writes no byte order mark. Its three bytes would stand before the
        // first record and damage that one as well.
        File.WriteAllText(segment, text, new UTF8Encoding(false));

        using var reopened = new AnalyticsQueue(folder.Path, Clock);
        Assert.Equal(["first", "third"], Names(reopened).Select(n => n.Name));
        Assert.Equal(1, reopened.DamagedRecords);
    }

    [Fact]
    public void Past_the_cap_the_oldest_are_dropped_counted_and_logged_once_per_spell_and_the_drop_survives_a_restart()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // Seven events against a cap of three leave the newest three (e4 to e6) and drop 7 - 3 =
        // 4.
        using (var queue = new AnalyticsQueue(folder.Path, Clock, maxEvents: 3))
        {
            for (var i = 0; i < 7; i++)
            {
                queue.Enqueue("analytics", "e" + i, []);
            }

            Assert.Equal(["e4", "e5", "e6"], Names(queue).Select(n => n.Name));
            Assert.Equal(4, queue.DroppedEvents);
            // Four drops have happened, yet there is one line so far: the warning comes when the
            // spell starts, not for each event.
            Assert.Single(log.LinesAt(LogLevel.Warning));
            queue.EndDropSpell();
        }

        // Once the spell has been ended and the queue disposed, a second line gives the total. The
        // byte figure in the first line is the default cap, as this test sets only the event cap.
        Assert.Equal(
            [
                "Analytics: the queue is full (3 events or 8388608 bytes); the oldest events are dropped until the maker's servers take events again.",
                "Analytics: 4 of the oldest queued events were dropped while the queue was full.",
            ],
            log.LinesAt(LogLevel.Warning));
        using var reopened = new AnalyticsQueue(folder.Path, Clock, maxEvents: 3);
        Assert.Equal(["e4", "e5", "e6"], Names(reopened).Select(n => n.Name));
    }

    [Fact]
    public void The_byte_cap_drops_the_oldest_too()
    {
        using var folder = new TempFolder();
        // Only the byte cap can act here, since the event cap keeps its default. The text alone
        // takes 300 bytes per event, so three events come to 900 before names, ids and checks and
        // pass 1000, while two fit. Of five events the oldest three go.
        using var queue = new AnalyticsQueue(folder.Path, Clock, maxBytes: 1000);
        var words = AnalyticsParameter.Of("text", new string('w', 300));
        for (var i = 0; i < 5; i++)
        {
            queue.Enqueue("analytics", "e" + i, [words]);
        }

        Assert.Equal(["e3", "e4"], Names(queue).Select(n => n.Name));
        Assert.Equal(3, queue.DroppedEvents);
    }

    [Fact]
    public void Finished_segments_are_deleted_and_a_part_finished_one_remembers_how_far_it_got()
    {
        using var folder = new TempFolder();
        var files = Path.Combine(folder.Path, AnalyticsQueue.FolderName);
        using (var queue = new AnalyticsQueue(folder.Path, Clock))
        {
            // Ten events more than one segment holds force a second file. The names expected at
            // the end fix the numbers: 510 events, e0 to e509, with the first 500 in the first
            // segment.
            for (var i = 0; i < AnalyticsQueue.SegmentRecords + 10; i++)
            {
                queue.Enqueue("analytics", "e" + i, []);
            }

            Assert.Equal(2, Directory.GetFiles(files, "*.events").Length);
            // Peek takes the oldest 504 events, e0 to e503, and the last one's sequence marks how
            // far delivery got. The body limit must leave room for all of them, or the mark would
            // fall short.
            var through = queue.Peek(AnalyticsQueue.SegmentRecords + 4, AnalyticsBatch.MaxBodyBytes, "g", out _)[^1].Sequence;
            // Finish covers events up to and including this sequence. The first segment is then
            // wholly finished and its file goes, while the second is finished only for e500 to
            // e503 and has to stay.
            queue.Finish(through);
            Assert.Single(Directory.GetFiles(files, "*.events"));
        }

        // The remaining file still holds e500 to e503, so starting at e504 shows that the progress
        // inside the segment was stored and not just held in memory.
        using var reopened = new AnalyticsQueue(folder.Path, Clock);
        Assert.Equal(["e504", "e505", "e506", "e507", "e508", "e509"], Names(reopened).Select(n => n.Name));
    }

    [Fact]
    public void A_queue_folder_that_cannot_be_written_keeps_the_events_in_memory_with_one_warning()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // A plain file under the folder's name blocks the creation of the folder, which fails the
        // same way on each platform and needs no change of permissions.
        File.WriteAllText(folder.File(AnalyticsQueue.FolderName), "a file where the folder should be");
        using var queue = new AnalyticsQueue(folder.Path, Clock);

        queue.Enqueue("analytics", "a", []);
        queue.Enqueue("analytics", "b", []);

        Assert.Equal(["a", "b"], Names(queue).Select(n => n.Name));
        // Two events were queued and one warning matches, so the second failure adds no line.
        Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("Analytics: the queue could not be written to disk", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads all queued events, oldest first, by giving Peek the largest limits for count and
    /// bytes. Peek removes nothing, so a test can call this and still find the same events in the
    /// next queue.
    /// </summary>
    private static List<(string Name, string Id)> Names(AnalyticsQueue queue) =>
        queue.Peek(int.MaxValue, int.MaxValue, "g", out _)
            .Select(e => (JsonDocument.Parse(e.Json).RootElement.GetProperty("name").GetString()!, e.Id))
            .ToList();
}
