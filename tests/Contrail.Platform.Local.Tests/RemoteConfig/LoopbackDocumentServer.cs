/*
 * Serves canned answers from a background loop. The constructor picks a port, starts the listener
 * and launches ServeAsync, which hands each request to a task of its own so that a held answer
 * does not block the next one. _release frees held answers when Dispose runs. _requests is raised
 * by the loop and read from the test's thread, hence the Interlocked and Volatile access.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Contrail.Platform.Local.Tests.RemoteConfig;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port that answers every request with one status and
/// body, or holds its answer back until disposed (a server too slow to matter). Loopback only.
/// </summary>
public sealed class LoopbackDocumentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Running continuations asynchronously keeps held answers from executing inside Dispose's
    /// TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _serving;
    private int _requests;

    public LoopbackDocumentServer(int status, string body, bool holdAnswer = false)
    {
        var port = FreePort();
        BaseAddress = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _serving = Task.Run(() => ServeAsync(status, Encoding.UTF8.GetBytes(body), holdAnswer));
    }

    public string BaseAddress { get; }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A loopback address where nothing listens.</summary>
    public static string ClosedAddress() => $"http://127.0.0.1:{FreePort()}/remote.json";

    public void Dispose()
    {
        // Held answers are let go before the listener stops, otherwise their tasks would wait
        // forever. Stopping then makes the pending accept throw, which ends the loop that the last
        // line waits for.
        _release.TrySetResult();
        _listener.Stop();
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(10));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is closed on return, so the number
        // can be bound by the listener or, for ClosedAddress, left with nobody on it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync(int status, byte[] body, bool holdAnswer)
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

            // Counted on arrival, so a request whose answer is held back counts too.
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (holdAnswer)
                    {
                        await _release.Task;
                    }

                    context.Response.StatusCode = status;
                    // The length has to be set before the body is written, because the headers go
                    // out with the first write.
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // The listener was stopped under the answer.
                }
            });
        }
    }
}
