using Contrail.Engine.Logging;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// Delivers the queue to the maker's servers, on a worker of its own so no frame ever waits for it
/// (the batches and their wire form: <see cref="AnalyticsBatch"/>). A batch leaves when it is full
/// or its oldest event has waited long enough, measured on the world's registered clock; nothing it
/// does reaches the game, so a seeded run plays the same with or without a server. While the
/// servers are away it backs off, doubling with jitter up to the configured longest wait and never
/// sooner than a Retry-After asks. Each kind of failure is logged once until delivery works again,
/// which is logged too. It belongs to its world: <see cref="Dispose"/> stops it, makes one last
/// short try, and leaves the rest on disk for the next start.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    /// <summary>How long the last delivery at stop may take, in all.</summary>
    public static readonly TimeSpan FinalDeliveryBound = TimeSpan.FromSeconds(2);

    /// <summary>The time-out of one batch while running.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);

    /// <summary>The longest Retry-After honoured; a server asking for more is tried again after this.</summary>
    private static readonly TimeSpan LongestRetryAfter = TimeSpan.FromHours(1);

    private readonly AnalyticsQueue _queue;
    private readonly AnalyticsSettings _settings;
    private readonly string _gameId;
    private readonly Task<string> _address;
    private readonly string? _addressSetting;
    private readonly IHttpService _http;
    private readonly TimeProvider _clock;
    private readonly Random _jitter;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly HashSet<string> _loggedFailures = [];
    private readonly Task _loop;

    private TaskCompletionSource _wake = NewWake();
    private DateTimeOffset _retryAt = DateTimeOffset.MinValue;
    private int _failures;
    private int _batchLimit;
    private bool _away;
    private bool _disposed;
    private long _delivered;
    private long _rejected;

    /// <param name="address">The analytics address once known; empty when there is none.</param>
    /// <param name="addressSetting">The setting the address came from, for a refusal's message (null: the embedded server's).</param>
    /// <param name="jitter">Spreads the retries; a private source, never the game's seeded one.</param>
    public AnalyticsUploader(
        AnalyticsQueue queue,
        AnalyticsSettings settings,
        string gameId,
        Task<string> address,
        IHttpService http,
        TimeProvider clock,
        string? addressSetting = null,
        Random? jitter = null)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(clock);
        _queue = queue;
        _settings = settings;
        _gameId = gameId;
        _address = address;
        _addressSetting = addressSetting;
        _http = http;
        _clock = clock;
        _jitter = jitter ?? new Random();
        _batchLimit = settings.BatchSize;
        _queue.Queued += Wake;
        _loop = Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>Raised on the worker each time it settles down to wait: how long (null: until an event arrives).</summary>
    internal event Action<TimeSpan?>? Waiting;

    /// <summary>Events the servers stored.</summary>
    public long DeliveredEvents => Interlocked.Read(ref _delivered);

    /// <summary>Events given up: in a batch the servers called bad (400), or too large on their own (413).</summary>
    public long RejectedEvents => Interlocked.Read(ref _rejected);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _queue.Queued -= Wake;
        _stop.Cancel();
        try
        {
            _loop.Wait(RequestTimeout);
        }
        catch (AggregateException)
        {
            // The loop ends on the cancellation; anything else it met was logged where it happened.
        }

        DeliverLast();
        _stop.Dispose();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        string address;
        try
        {
            address = await _address.WaitAsync(stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (address.Length == 0)
        {
            Log.Warning($"Analytics: no address of the maker's servers is known (setting \"Endpoints:Analytics\" is empty and no embedded server runs); events stay queued in {_queue.FolderPath}.");
            return;
        }

        var maxAge = TimeSpan.FromSeconds(_settings.MaxBatchAgeSeconds);
        while (!stop.IsCancellationRequested)
        {
            var wake = ArmWake();
            var now = _clock.GetUtcNow();
            TimeSpan? wait;
            if (now < _retryAt)
            {
                wait = _retryAt - now;
            }
            else
            {
                var limit = Math.Min(_settings.BatchSize, _batchLimit);
                var batch = _queue.Peek(limit, AnalyticsBatch.MaxBodyBytes, _gameId, out var full);
                var age = batch.Count > 0 ? now - batch[0].QueuedAt : TimeSpan.Zero;
                if (batch.Count == 0)
                {
                    wait = null;
                }
                else if (!full && batch.Count < limit && age < maxAge)
                {
                    wait = maxAge - age;
                }
                else
                {
                    var result = await SendAsync(address, batch, RequestTimeout, stop).ConfigureAwait(false);
                    if (result.Outcome == HttpOutcome.Cancelled)
                    {
                        return;
                    }

                    Handle(result, batch);
                    continue;
                }
            }

            await WaitAsync(wait, wake, stop).ConfigureAwait(false);
        }
    }

    private Task<HttpResult> SendAsync(string address, IReadOnlyList<QueuedEvent> batch, TimeSpan timeout, CancellationToken cancel)
    {
        var body = AnalyticsBatch.Gzip(AnalyticsBatch.Body(_gameId, AnalyticsBatch.NewId(), batch));
        var request = new HttpRequest(address)
        {
            // Only logged, never shown: the game must not wait on it, headless or not.
            AnswerSteersPlay = false,
            Timeout = timeout,
            MaxBodyBytes = 64 << 10,
            Setting = _addressSetting,
        };
        return _http.PostAsync(request, new HttpRequestBody(body, "application/json") { ContentEncoding = "gzip" }, cancel);
    }

    /// <summary>What an answer does to the queue, the back-off and the log.</summary>
    private void Handle(HttpResult result, IReadOnlyList<QueuedEvent> batch)
    {
        var last = batch[^1].Sequence;
        if (result.IsSuccess)
        {
            _queue.Finish(last);
            Interlocked.Add(ref _delivered, batch.Count);
            _failures = 0;
            _retryAt = DateTimeOffset.MinValue;
            _batchLimit = _settings.BatchSize;
            _loggedFailures.Clear();
            if (_away)
            {
                _away = false;
                Log.Info("Analytics: the maker's servers take events again.");
            }

            _queue.EndDropSpell();
            return;
        }

        if (result.Outcome == HttpOutcome.Completed && result.StatusCode == 400)
        {
            _queue.Finish(last);
            Interlocked.Add(ref _rejected, batch.Count);
            LogOnce("400", $"Analytics: the maker's servers refused a batch of {batch.Count} event(s) as bad (400); it is dropped, not sent again.");
            return;
        }

        if (result.Outcome == HttpOutcome.Completed && result.StatusCode == 413)
        {
            if (batch.Count > 1)
            {
                _batchLimit = Math.Max(1, batch.Count / 2);
                LogOnce("413", $"Analytics: a batch of {batch.Count} events was too large for the maker's servers (413); the events are sent again in smaller batches.");
            }
            else
            {
                _queue.Finish(last);
                Interlocked.Increment(ref _rejected);
                LogOnce("413-one", "Analytics: one event was too large for the maker's servers on its own (413); it is dropped.");
            }

            return;
        }

        _failures++;
        _away = true;
        var kind = result.Outcome == HttpOutcome.Completed ? "status " + result.StatusCode : result.Outcome.ToString();
        var what = result.Outcome == HttpOutcome.Completed
            ? $"the maker's servers answered {result.StatusCode}"
            : $"the maker's servers could not be reached ({OneLine(result.Error)})";
        LogOnce(kind, $"Analytics: {what}; {_queue.Count} event(s) stay queued and are sent again later.");
        _retryAt = _clock.GetUtcNow() + Backoff(result.RetryAfter);
    }

    /// <summary>The wait before the next try: doubling from one second, capped, the upper half jittered; never shorter than a Retry-After.</summary>
    private TimeSpan Backoff(TimeSpan? retryAfter)
    {
        var cap = TimeSpan.FromSeconds(_settings.MaxRetrySeconds);
        var doubled = FirstRetry * Math.Pow(2, Math.Min(_failures - 1, 30));
        var wait = doubled < cap ? doubled : cap;
        wait = wait * (0.5 + (0.5 * _jitter.NextDouble()));
        if (retryAfter is { } asked)
        {
            var honoured = asked < LongestRetryAfter ? asked : LongestRetryAfter;
            wait = wait > honoured ? wait : honoured;
        }

        return wait;
    }

    private void LogOnce(string kind, string line)
    {
        if (_loggedFailures.Add(kind))
        {
            Log.Warning(line);
        }
    }

    /// <summary>At stop: batches for as long as the bound allows while the servers take them; what is left stays on disk.</summary>
    private void DeliverLast()
    {
        if (!_address.IsCompletedSuccessfully || _address.Result.Length == 0 || _queue.Count == 0)
        {
            return;
        }

        // Real time, whatever clock the world runs on: the bound is how long a quitting player waits.
        var deadline = Environment.TickCount64 + (long)FinalDeliveryBound.TotalMilliseconds;
        while (_queue.Count > 0)
        {
            var left = TimeSpan.FromMilliseconds(deadline - Environment.TickCount64);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            var batch = _queue.Peek(Math.Min(_settings.BatchSize, _batchLimit), AnalyticsBatch.MaxBodyBytes, _gameId, out _);
            var sending = SendAsync(_address.Result, batch, left, CancellationToken.None);
            if (!sending.Wait(left + TimeSpan.FromMilliseconds(500)))
            {
                return;
            }

            var result = sending.Result;
            if (!result.IsSuccess)
            {
                if (result.Outcome == HttpOutcome.Completed && result.StatusCode is 400 or 413)
                {
                    Handle(result, batch);
                    continue;
                }

                return;
            }

            Handle(result, batch);
        }
    }

    private async Task WaitAsync(TimeSpan? wait, Task wake, CancellationToken stop)
    {
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var delay = Task.Delay(wait ?? Timeout.InfiniteTimeSpan, _clock, done.Token);

        // Told once the timer is set, so whoever moves a manual clock after hearing it is not too early.
        Waiting?.Invoke(wait);
        await Task.WhenAny(delay, wake).ConfigureAwait(false);
        await done.CancelAsync().ConfigureAwait(false);
    }

    private Task ArmWake()
    {
        lock (_gate)
        {
            if (_wake.Task.IsCompleted)
            {
                _wake = NewWake();
            }

            return _wake.Task;
        }
    }

    private void Wake()
    {
        lock (_gate)
        {
            _wake.TrySetResult();
        }
    }

    private static TaskCompletionSource NewWake() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static string OneLine(string? text) =>
        string.IsNullOrEmpty(text) ? "no reason given" : text.Replace('\r', ' ').Replace('\n', ' ');
}
