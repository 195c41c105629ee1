using System.Diagnostics;

namespace Contrail.Bench.Backend;

/// <summary>
/// The disk's flush time, measured the way PostgreSQL's log is written on Linux: an 8 KiB page
/// written after the last into a file already allocated, then flushed, one after another. A durable
/// commit waits for one such flush; with C clients each waiting for its own answer, at most C
/// reports share a flush, so no store on this disk stores more than C / flush time reports a second.
/// </summary>
public static class DiskFlush
{
    private const int PageBytes = 8 * 1024;
    private const long FileBytes = 16L * 1024 * 1024;

    /// <summary>The median flush, over <paramref name="duration"/> of flushes in <paramref name="folder"/>.</summary>
    public static TimeSpan Measure(string folder, TimeSpan duration)
    {
        var path = Path.Combine(folder, "flush-" + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            var page = new byte[PageBytes];
            Random.Shared.NextBytes(page);
            // Allocated and on the disk first, as a log segment is before it is used.
            for (long offset = 0; offset < FileBytes; offset += PageBytes)
            {
                file.Write(page);
            }

            file.Flush(flushToDisk: true);
            file.Position = 0;
            var flushes = new List<long>();
            var clock = Stopwatch.StartNew();
            for (long offset = 0; clock.Elapsed < duration && offset < FileBytes; offset += PageBytes)
            {
                var began = Stopwatch.GetTimestamp();
                file.Write(page);
                file.Flush(flushToDisk: true);
                flushes.Add(Stopwatch.GetTimestamp() - began);
            }

            flushes.Sort();
            return Stopwatch.GetElapsedTime(0, flushes[flushes.Count / 2]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
