/*
 * Serves HTTP to tests from inside the test process. The constructor picks a port, starts the
 * listener and leaves ServeAsync accepting requests in the background; each one is recorded in
 * Requests and then passed to the handler on a task of its own. Dispose stops the listener, which
 * ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Contrail.Tests.Foundation.Support;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port, answering each request with the handler and
/// keeping the requests it saw. Loopback only.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _serving;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        var port = FreePort();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public ConcurrentQueue<(string Path, string? UserAgent, string Method)> Requests { get; } = new();

    /// <summary>
    /// BaseAddress ends in a slash, so leading ones are dropped: "/a" and "a" give the same
    /// address.
    /// </summary>
    public string Url(string path) => BaseAddress + path.TrimStart('/');

    /// <summary>A handler that answers every request with the given status and body.</summary>
    public static Func<HttpListenerContext, Task> Answer(int status, byte[] body, bool announceLength = true) => async context =>
    {
        context.Response.StatusCode = status;
        if (announceLength)
        {
            context.Response.ContentLength64 = body.Length;
        }
        else
        {
            context.Response.SendChunked = true;
        }

        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    };

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw; ServeAsync takes that as its end, and
        // the wait below then returns.
        _listener.Stop();
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(10));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the probe still listens, and
        // leaving the method frees the port for the listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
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

            // Recorded before the handler runs, so a test that has its answer finds the request in
            // the queue.
            Requests.Enqueue((context.Request.Url!.AbsolutePath, context.Request.UserAgent, context.Request.HttpMethod));
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                    // The client went away (a cancelled or timed-out test download).
                }
            });
        }
    }
}
