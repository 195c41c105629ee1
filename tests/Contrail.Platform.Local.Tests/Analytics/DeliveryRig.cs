using System.Threading.Channels;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Http;
using Microsoft.Extensions.Time.Testing;

namespace Contrail.Platform.Local.Tests.Analytics;

/// <summary>
/// A queue in a data folder and an uploader posting it to an address, on a manual clock. The test
/// learns where the uploader stands from the waits it settles into, each with the events delivered
/// by then, so it moves the clock only once the uploader waits on it.
/// </summary>
internal sealed class DeliveryRig : IDisposable
{
    public static readonly DateTimeOffset Start = new(2027, 1, 2, 13, 59, 55, 27, TimeSpan.Zero);

    private readonly Channel<(TimeSpan? Wait, long Delivered)> _waits = Channel.CreateUnbounded<(TimeSpan?, long)>();
    private readonly HttpService _http = new();

    /// <param name="queuedFirst">Events queued before the uploader starts, so it meets them all at once.</param>
    public DeliveryRig(string dataFolder, string address, AnalyticsSettings? settings = null, FakeTimeProvider? clock = null, params string[] queuedFirst)
    {
        Clock = clock ?? new FakeTimeProvider(Start);
        Settings = settings ?? new AnalyticsSettings();
        Queue = new AnalyticsQueue(dataFolder, Clock, Settings.MaxQueuedEvents, Settings.MaxQueuedBytes);
        foreach (var name in queuedFirst)
        {
            Log(name);
        }

        Uploader = new AnalyticsUploader(Queue, Settings, "games.marrowlight.contrail", Task.FromResult(address), _http, Clock, jitter: new Random(7));
        Uploader.Waiting += wait => _waits.Writer.TryWrite((wait, Uploader.DeliveredEvents));
    }

    public FakeTimeProvider Clock { get; }

    public AnalyticsSettings Settings { get; }

    public AnalyticsQueue Queue { get; }

    public AnalyticsUploader Uploader { get; }

    public void Log(string name, params AnalyticsParameter[] parameters) => Queue.Enqueue("analytics", name, parameters);

    /// <summary>The first wait the uploader settles into that has a time and matches <paramref name="when"/>.</summary>
    public async Task<TimeSpan> TimedWaitAsync(Func<long, bool>? when = null)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var (wait, delivered) = await _waits.Reader.ReadAsync(deadline.Token);
            if (wait is { } timed && (when is null || when(delivered)))
            {
                return timed;
            }
        }
    }

    /// <summary>Returns once the uploader has settled into a wait with at least <paramref name="count"/> events delivered.</summary>
    public async Task DeliveredAsync(long count)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while ((await _waits.Reader.ReadAsync(deadline.Token)).Delivered < count)
        {
        }
    }

    /// <summary>Waits for the uploader's next timed wait, then moves the clock past it.</summary>
    public async Task<TimeSpan> SkipWaitAsync()
    {
        var wait = await TimedWaitAsync();
        Clock.Advance(wait);
        return wait;
    }

    public void Dispose()
    {
        Uploader.Dispose();
        Queue.Dispose();
        _http.Dispose();
    }
}
