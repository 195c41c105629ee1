/*
 * Exercises the file downloader against a loopback HTTP server, with a new downloader for each
 * test. Start records progress in a queue and hands the completion to a task source, and
 * WaitForCompletion waits for the pending download and returns that completion. Tests that must
 * act during a download pass their own callbacks and hold the transfer open with a release source.
 * They check the bytes on disk, the state of the downloader and that no stray files remain.
 */
using System.Collections.Concurrent;
using System.Net;
using Contrail.Tests.Foundation.Support;
using NoxKit;

namespace Contrail.Tests.Foundation.NoxKit;

public sealed class FileDownloaderTests : IDisposable
{
    // The tool kit speaks through the world's HTTP service, as in the program.
    private readonly TestWorld _world = TestWorld.Create();

    public void Dispose() => _world.Dispose();

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The cast keeps the low eight bits, so the values wrap: i = 37 gives 259 and is stored as 3.
    /// Lost or shifted bytes therefore show up in a comparison, as they would not in a body of
    /// equal bytes.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly FileDownloader _downloader = new();
    /// <summary>
    /// Reports may arrive on another thread than the test's, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<DownloadProgress> _progress = new();
    /// <summary>
    /// Continuations run asynchronously so that the waiting test does not resume inside the
    /// completion callback. SetResult throws when called twice, so the source takes one completion
    /// only.
    /// </summary>
    private readonly TaskCompletionSource<DownloadCompletion> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Starts as true so that the later check for false passes only if the callback ran and read
    /// the flag.
    /// </summary>
    private bool _completedSeenInsideCallback = true;

    private void Start(string address, string location) =>
        _downloader.DownloadFile(address, location, _progress.Enqueue, completion =>
        {
            _completedSeenInsideCallback = _downloader.DownloadCompleted;
            _done.SetResult(completion);
        });

    /// <summary>
    /// A download must have been started first, as PendingDownload is null before that. The
    /// assertion in the middle demands that the completion callback has run by the time the pending
    /// task ends.
    /// </summary>
    private async Task<DownloadCompletion> WaitForCompletion()
    {
        await _downloader.PendingDownload!.WaitAsync(Bound);
        Assert.True(_done.Task.IsCompleted);
        return await _done.Task;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_download_writes_the_file_reports_rising_progress_then_completes(bool announceLength)
    {
        using var folder = new TempFolder();
        var location = folder.File("level.bin");
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, Body, announceLength));

        Start(server.Url("level.bin"), location);
        var completion = await WaitForCompletion();

        Assert.True(completion.Succeeded, completion.Error?.ToString());
        Assert.Equal(Body, File.ReadAllBytes(location));
        // Inside the callback the download does not yet count as completed; the flag turns true
        // only afterwards.
        Assert.False(_completedSeenInsideCallback);
        Assert.True(_downloader.DownloadCompleted);

        var reports = _progress.ToArray();
        Assert.Equal(0, reports[0].BytesReceived);
        Assert.Equal(Body.Length, reports[^1].BytesReceived);
        // Each report is paired with the next one, and the strict comparison also rules out two
        // reports with the same count.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First.BytesReceived < p.Second.BytesReceived));
        // Without an announced length the total is -1 in each report, and the percentage is still
        // 0 at the end although all 300,000 bytes arrived.
        var total = announceLength ? Body.Length : -1;
        Assert.All(reports, r => Assert.Equal(total, r.TotalBytesToReceive));
        Assert.Equal(announceLength ? 100 : 0, reports[^1].ProgressPercentage);
        Assert.All(reports, r => Assert.InRange(r.ProgressPercentage, 0, 100));
    }

    [Fact]
    public async Task A_failed_download_reports_its_error_and_leaves_no_file_behind()
    {
        using var folder = new TempFolder();
        var location = folder.File("missing.bin");
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(404, [1, 2, 3]));

        Start(server.Url("missing.bin"), location);
        var completion = await WaitForCompletion();

        Assert.Equal(HttpStatusCode.NotFound, Assert.IsType<HttpRequestException>(completion.Error).StatusCode);
        Assert.False(completion.Cancelled);
        Assert.True(_downloader.DownloadCompleted);
        // An empty folder rules out a partial or temporary file as well as the target, although
        // the 404 answer carried three bytes.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public async Task A_cancelled_download_reports_the_cancellation_and_keeps_the_earlier_file()
    {
        using var folder = new TempFolder();
        var location = folder.File("big.bin");
        File.WriteAllText(location, "earlier");
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async context =>
        {
            // Half the body, then hold the rest back until the test is over.
            context.Response.ContentLength64 = Body.Length;
            // Sends 150,000 of the announced 300,000 bytes, so the download cannot end by itself
            // while the handler waits.
            await context.Response.OutputStream.WriteAsync(Body.AsMemory(0, Body.Length / 2));
            await context.Response.OutputStream.FlushAsync();
            await release.Task;
            context.Response.Abort();
        });

        // Cancels from within the progress callback, and only once bytes have arrived; the opening
        // report of 0 bytes is passed over, so the transfer is really under way.
        _downloader.DownloadFile(server.Url("big.bin"), location, progress =>
        {
            if (progress.BytesReceived > 0)
            {
                _downloader.Cancel();
            }
        }, _done.SetResult);
        var completion = await WaitForCompletion();
        // Lets the server's handler go on to its abort, after the outcome is known and before the
        // server is disposed.
        release.SetResult();

        Assert.True(completion.Cancelled);
        Assert.Null(completion.Error);
        Assert.Equal("earlier", File.ReadAllText(location));
        // The earlier file is the only one left, so the received half is not lying beside it.
        Assert.Equal([location], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public async Task A_second_download_waits_for_the_first_and_may_start_from_its_completion()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, Body));
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<DownloadCompletion>(TaskCreationOptions.RunContinuationsAsynchronously);

        // The progress callback blocks the first download until the release, which keeps it busy
        // for the refused call below. The second download is started inside the first one's
        // completion callback, where a new start must already be accepted.
        _downloader.DownloadFile(server.Url("one"), folder.File("one.bin"), _ => release.Task.Wait(Bound), _ =>
            _downloader.DownloadFile(server.Url("two"), folder.File("two.bin"), onDone: second.SetResult));

        // This has to come before the release: once the first download is through, the downloader
        // would no longer be held busy by it.
        Assert.Throws<InvalidOperationException>(() => _downloader.DownloadFile(server.Url("three"), folder.File("three.bin")));
        release.SetResult();

        // This result can arrive only if the first download completed and its callback was able to
        // start the second.
        var secondCompletion = await second.Task.WaitAsync(Bound);
        Assert.True(secondCompletion.Succeeded);
        Assert.Equal(Body, File.ReadAllBytes(folder.File("two.bin")));
        Assert.False(File.Exists(folder.File("three.bin")));
    }

    /// <summary>
    /// Two cases are well-formed addresses with another scheme, and the third is no absolute
    /// address at all.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_accepted(string address)
    {
        using var folder = new TempFolder();

        Assert.Throws<ArgumentException>(() => _downloader.DownloadFile(address, folder.File("out")));

        // The address is refused before any state changes, so the downloader still looks unused.
        Assert.Null(_downloader.PendingDownload);
        Assert.False(_downloader.DownloadCompleted);
    }
}
