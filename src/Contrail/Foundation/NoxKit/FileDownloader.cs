using Contrail.Platform;

namespace NoxKit;

/// <summary>
/// Downloads one file at a time in the background, reporting progress and completion. The
/// callbacks run on the download's thread, not the caller's: marshal to the main thread before
/// touching the scene. The body is written to a temporary file beside <c>location</c> and moved
/// into place only when complete, so a failed download never leaves a truncated file behind.
/// </summary>
public sealed class FileDownloader
{
    // Longest wait for the next piece of the body before the download counts as stalled.
    private static readonly TimeSpan StallTimeout = NoxHttp.RequestTimeout;

    private const int BUFFER_SIZE = 81920;

    // Written by the caller's thread and read by the download's thread, and the other way round.
    private volatile bool _completed;
    private volatile Action<DownloadProgress>? _onProgress;
    private volatile Action<DownloadCompletion>? _onDone;
    private volatile CancellationTokenSource? _cancellation;

    // Guards the hand-over between one download's end and the next one's start: which download
    // is current, and whether one is running.
    private readonly Lock _gate = new();
    private int _generation;
    private bool _isBusy;

    /// <summary>True once the last download has ended and its completion callback has returned.</summary>
    public bool DownloadCompleted => _completed;

    /// <summary>The running download; tests wait on it.</summary>
    internal Task? PendingDownload { get; private set; }

    /// <summary>
    /// Starts downloading <paramref name="address"/> (http or https only) into the file
    /// <paramref name="location"/> and returns at once. One download at a time: starting another
    /// while one runs throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public void DownloadFile(
        string address,
        string location,
        Action<DownloadProgress>? onProgress = null,
        Action<DownloadCompletion>? onDone = null)
    {
        var uri = NoxHttp.ParseWebAddress(address, nameof(address));
        ArgumentException.ThrowIfNullOrEmpty(location);
        var fullPath = Path.GetFullPath(location);

        lock (_gate)
        {
            if (_isBusy)
            {
                throw new InvalidOperationException("A download is already running on this downloader.");
            }

            _isBusy = true;
            var generation = ++_generation;
            _onProgress = onProgress;
            _onDone = onDone;
            _completed = false;
            var cancellation = new CancellationTokenSource();
            _cancellation = cancellation;
            // The service is taken here, on the caller's thread: the world's table belongs to the main thread.
            var http = NoxHttp.Service;
            PendingDownload = Task.Run(() => RunAsync(http, uri, fullPath, cancellation, generation));
        }
    }

    /// <summary>Stops the running download, if any; its completion then reports the cancellation.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _cancellation?.Cancel();
        }
    }

    private async Task RunAsync(IHttpService http, Uri uri, string location, CancellationTokenSource cancellation, int generation)
    {
        Exception? error = null;
        var cancelled = false;
        try
        {
            await DownloadAsync(http, uri, location, cancellation.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            error = e;
        }

        // Free the downloader before telling anyone, so the completion callback may start the next
        // download; the callback to call is taken first, since the next download replaces it.
        Action<DownloadCompletion>? onDone;
        lock (_gate)
        {
            onDone = _onDone;
            _cancellation = null;
            cancellation.Dispose();
            _isBusy = false;
        }

        try
        {
            onDone?.Invoke(new DownloadCompletion(error, cancelled));
        }
        finally
        {
            lock (_gate)
            {
                // A download started from the callback owns the flag now.
                if (_generation == generation)
                {
                    _completed = true;
                }
            }
        }
    }

    private async Task DownloadAsync(IHttpService http, Uri uri, string location, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallTimeout);
        var request = new HttpRequest(uri.AbsoluteUri)
        {
            // A download may take long as long as it moves: the stall watch below ends one that stops.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxBodyBytes = NoxHttp.MAX_BODY_BYTES,
        };
        var temporary = location + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            HttpResult result;
            await using (var file = new FileStream(
                temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, BUFFER_SIZE, useAsync: true))
            {
                result = await http.DownloadAsync(request, file, (received, total) =>
                {
                    stall.CancelAfter(StallTimeout);
                    Report(received, total);
                }, stall.Token).ConfigureAwait(false);
                if (result.Outcome == HttpOutcome.Cancelled)
                {
                    cancel.ThrowIfCancellationRequested();
                    throw new TimeoutException($"The download of {uri} stalled for {StallTimeout.TotalSeconds:0} s.");
                }

                if (NoxHttp.Failure(result) is { } failure)
                {
                    throw failure;
                }

                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, location, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    private void Report(long received, long total)
    {
        var percentage = total > 0 ? (int)Math.Min(100, received * 100 / total) : 0;
        _onProgress?.Invoke(new DownloadProgress(received, total, percentage));
    }
}
