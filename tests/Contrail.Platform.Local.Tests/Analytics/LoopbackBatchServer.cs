/*
 * The constructor finds a free port, starts the listener and runs one background loop that takes
 * requests one at a time. Each request passes through decompression, the script, the id store and
 * the list of batches before its answer is sent, and only then does it reach the channel that
 * NextAsync reads. A test that has received a batch therefore finds Stored and All already updated
 * for it. The loop and the test run on different threads, so each shared collection is guarded by
 * locking on itself, and Dispose ends the loop by stopping the listener.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Contrail.Platform.Local.Tests.Analytics;

/// <summary>
/// A loopback server that takes analytics batches as the maker's servers do: each POST is
/// gunzipped and parsed, answered with the next scripted status (200 once the script is spent),
/// and on a 200 its event ids are stored, an id it already holds stored once.
/// </summary>
internal sealed class LoopbackBatchServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Kept so that Dispose can wait for the loop to end.
    /// </summary>
    private readonly Task _serving;
    private readonly Queue<(int Status, string? RetryAfter)> _script = new();
    /// <summary>
    /// Unbounded, so the loop never waits for a test to read: batches queue up until NextAsync
    /// takes them.
    /// </summary>
    private readonly Channel<ReceivedBatch> _received = Channel.CreateUnbounded<ReceivedBatch>();
    private readonly HashSet<string> _stored = [];
    /// <summary>
    /// Holds refused batches too, in order of arrival, whereas the stored ids come only from
    /// batches answered with 200.
    /// </summary>
    private readonly List<ReceivedBatch> _all = [];

    private LoopbackBatchServer()
    {
        // An HttpListener prefix needs a definite port, so a socket bound to port 0 lets the
        // system choose a free one. The probe is closed at the end of this block, before the
        // listener takes the port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            BaseAddress = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        }

        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public string Address => BaseAddress + "analytics/batch";

    /// <summary>Ids stored, each once.</summary>
    public IReadOnlyCollection<string> Stored
    {
        get
        {
            lock (_stored)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while the loop
                // goes on adding.
                return [.. _stored];
            }
        }
    }

    public IReadOnlyList<ReceivedBatch> All
    {
        get
        {
            lock (_all)
            {
                return [.. _all];
            }
        }
    }

    public static LoopbackBatchServer Start(params (int Status, string? RetryAfter)[] script)
    {
        var server = new LoopbackBatchServer();
        foreach (var step in script)
        {
            // The loop is already running, but no client knows the address until Start returns, so
            // the script is complete before the first request.
            server._script.Enqueue(step);
        }

        return server;
    }

    /// <summary>The next batch that arrives, within a deadline (a socket is involved, so a real one).</summary>
    public async Task<ReceivedBatch> NextAsync()
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await _received.Reader.ReadAsync(deadline.Token);
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, which the loop takes as its end. Wait
        // rethrows an exception that ended the loop earlier, such as a body that was not gzip, so
        // it shows up in the test.
        _listener.Stop();
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(10));
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var request = context.Request;
            using var raw = new MemoryStream();
            await request.InputStream.CopyToAsync(raw);
            var compressed = raw.ToArray();
            byte[] body;
            using (var gzip = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress))
            using (var plain = new MemoryStream())
            {
                gzip.CopyTo(plain);
                body = plain.ToArray();
            }

            (int Status, string? RetryAfter) answer;
            lock (_script)
            {
                answer = _script.Count > 0 ? _script.Dequeue() : (200, null);
            }

            // Clone detaches the element from its document, so the batch can be read for as long
            // as a test keeps it.
            var json = JsonDocument.Parse(body).RootElement.Clone();
            var batch = new ReceivedBatch(request.HttpMethod, request.ContentType, request.Headers["Content-Encoding"], body.Length, json, answer.Status);
            var stored = 0;
            if (answer.Status == 200)
            {
                lock (_stored)
                {
                    // Add returns false for an id already held, so Count gives only the new ones.
                    // With x stored before, a batch of x and y gives 1, and the reply is
                    // {"stored":1}.
                    stored = batch.Ids.Count(_stored.Add);
                }
            }

            lock (_all)
            {
                _all.Add(batch);
            }

            context.Response.StatusCode = answer.Status;
            if (answer.RetryAfter is { } retryAfter)
            {
                context.Response.AddHeader("Retry-After", retryAfter);
            }

            var text = Encoding.UTF8.GetBytes(answer.Status == 200 ? $"{{\"stored\":{stored}}}" : "{}");
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(text);
            context.Response.Close();
            // Comes after the response is closed, so a test woken by this batch knows that its
            // answer has been sent.
            _received.Writer.TryWrite(batch);
        }
    }
}
