using System.Diagnostics;
using System.Net;

namespace Contrail.Backend.Load;

/// <summary>
/// Clients that each send one progress report after another, every report with its own gaid (a
/// random UUID, spread over the index as real advertising ids are), and remember which ones were
/// answered 200 so the store can be checked for them afterwards.
/// </summary>
public sealed class ReportLoad : IDisposable
{
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task<Worker>[] _workers;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource _firstAnswer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ReportLoad(Uri baseAddress, int clients, string tokenPrefix)
    {
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(10),
        };
        _workers = new Task<Worker>[clients];
        for (var i = 0; i < clients; i++)
        {
            var worker = new Worker($"{tokenPrefix}-c{i}", _firstAnswer);
            _workers[i] = Task.Run(() => worker.RunAsync(_http, _stop.Token));
        }
    }

    public static ReportLoad Start(Uri baseAddress, int clients, string tokenPrefix) => new(baseAddress, clients, tokenPrefix);

    /// <summary>Completes when the first report is answered 200, so a kill can be sure to land under load.</summary>
    public Task FirstAnswer => _firstAnswer.Task;

    /// <summary>Stops sending; requests still open are abandoned and count as not answered.</summary>
    public async Task<LoadResult> StopAsync()
    {
        await _stop.CancelAsync();
        var workers = await Task.WhenAll(_workers);
        var elapsed = _clock.Elapsed;
        var answered = new List<string>();
        var latencies = new List<long>();
        int unavailable = 0, failed = 0;
        foreach (var worker in workers)
        {
            answered.AddRange(worker.Answered);
            latencies.AddRange(worker.Latencies);
            unavailable += worker.Unavailable;
            failed += worker.Failed;
        }

        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        return new LoadResult(answered, sorted, unavailable, failed, elapsed);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
        _stop.Dispose();
    }

    private sealed class Worker(string prefix, TaskCompletionSource firstAnswer)
    {
        public List<string> Answered { get; } = [];
        public List<long> Latencies { get; } = [];
        public int Unavailable { get; private set; }
        public int Failed { get; private set; }

        public async Task<Worker> RunAsync(HttpClient http, CancellationToken stop)
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var gaid = Guid.NewGuid().ToString();
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.GetAsync($"games/progress?game_id={prefix}&gaid={gaid}&score={n}&amount=1&is_new_record=True", stop);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        Latencies.Add(Stopwatch.GetElapsedTime(started).Ticks);
                        Answered.Add(gaid);
                        firstAnswer.TrySetResult();
                    }
                    else if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                    {
                        Unavailable++;
                    }
                    else
                    {
                        Failed++;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.Sockets.SocketException)
                {
                    // A server killed mid-connect can surface as a bare socket error. A request cut
                    // by the end of the run itself is no failure of the server.
                    if (stop.IsCancellationRequested && e is OperationCanceledException)
                    {
                        break;
                    }

                    Failed++;
                    if (!stop.IsCancellationRequested)
                    {
                        // The server is gone (killed); do not spin on refused connections.
                        await Task.Yield();
                    }
                }
            }

            return this;
        }
    }
}
