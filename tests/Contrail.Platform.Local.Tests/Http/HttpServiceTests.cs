/*
 * Checks how HttpService.GetAsync turns the ways a request can end into an HttpOutcome on the
 * returned result, so that callers need not catch exceptions. Except in the gzip test, a
 * ScriptedHandler takes the place of the network: it builds the response from a delegate and
 * counts the requests that reach it. Two special streams supply bodies with no known length or
 * with a read that never finishes. The gzip test runs against a real loopback listener, whose
 * Start must come before the request and whose Dispose ends the serving loop.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Contrail.Platform;
using Contrail.Platform.Local.Http;

namespace Contrail.Platform.Local.Tests.Http;

public class HttpServiceTests
{
    [Theory]
    [InlineData("http://config.example/remote.json", "RemoteConfig:Source", "The setting \"RemoteConfig:Source\" must use https for the host \"config.example\"")]
    [InlineData("http://10.0.0.7/stats", null, "The address must use https for the host \"10.0.0.7\"")]
    [InlineData("ftp://config.example/remote.json", "Stats:Address", "The setting \"Stats:Address\" must be an absolute http or https address")]
    [InlineData("remote.json", null, "The address must be an absolute http or https address")]
    public async Task Plain_http_beyond_this_machine_and_other_schemes_are_refused_before_anything_is_sent(string url, string? setting, string reason)
    {
        // The handler would answer OK, so an address that slipped through the check would show up
        // as Completed with one call counted.
        var handler = new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK));
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest(url) { Setting = setting });

        Assert.Equal(HttpOutcome.Refused, result.Outcome);
        // Only the start of the error is compared, which leaves room for further advice after the
        // reason.
        Assert.StartsWith(reason, result.Error, StringComparison.Ordinal);
        Assert.Equal(0, handler.Calls);
    }

    [Theory]
    [InlineData("https://config.example/a")]
    [InlineData("http://127.0.0.1:8080/a")]
    [InlineData("http://localhost/a")]
    [InlineData("http://[::1]/a")]
    public async Task Https_anywhere_and_plain_http_on_loopback_are_sent_with_their_headers(string url)
    {
        // The body echoes the X-Client header as the handler received it; GetValues throws when
        // the header is missing, so "gone contrail" proves that it was sent.
        var handler = new ScriptedHandler(request => new HttpResponseMessage(HttpStatusCode.NotFound)
        {
            Content = new StringContent("gone " + string.Join(",", request.Headers.GetValues("X-Client"))),
        });
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest(url) { Headers = [new("X-Client", "contrail")] });

        Assert.Equal(HttpOutcome.Completed, result.Outcome);
        // Completed only means that an answer arrived. A 404 is therefore Completed, and IsSuccess
        // is what tells it from a good status.
        Assert.Equal(404, result.StatusCode);
        Assert.False(result.IsSuccess);
        Assert.Equal("gone contrail", result.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_past_the_cap_ends_as_too_large_whether_or_not_its_length_was_announced(bool announced)
    {
        var body = new byte[2048];
        // The delegate runs once per request, so each of the two calls gets fresh content and
        // never a stream that the first has already consumed.
        using var http = new HttpService(new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = announced ? new ByteArrayContent(body) : new StreamContent(new UnannouncedStream(body)),
        }));

        var result = await http.GetAsync(new HttpRequest("https://config.example/big") { MaxBodyBytes = 1024 });
        // The cap is inclusive: 2048 bytes pass a cap of 2048 and fail one of 1024.
        var fits = await http.GetAsync(new HttpRequest("https://config.example/big") { MaxBodyBytes = 2048 });

        Assert.Equal(HttpOutcome.TooLarge, result.Outcome);
        Assert.Equal(HttpOutcome.Completed, fits.Outcome);
        Assert.Equal(2048, fits.Body.Length);
    }

    [Fact]
    public async Task A_body_that_stalls_ends_as_timed_out_and_a_cancelled_request_as_cancelled()
    {
        // The status and headers come back at once and only the body hangs, so the time limit and
        // the token have to cover reading the body too.
        using var http = new HttpService(new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StreamContent(new StallingStream()),
        }));

        var timedOut = await http.GetAsync(new HttpRequest("https://config.example/slow") { Timeout = TimeSpan.FromMilliseconds(50) });
        using var cancel = new CancellationTokenSource();
        var pending = http.GetAsync(new HttpRequest("https://config.example/slow"), cancel.Token);
        cancel.Cancel();
        // The await returns normally: cancellation is reported in the outcome, not as an
        // OperationCanceledException.
        var cancelled = await pending;

        Assert.Equal(HttpOutcome.TimedOut, timedOut.Outcome);
        Assert.Equal(HttpOutcome.Cancelled, cancelled.Outcome);
    }

    [Fact]
    public async Task A_network_failure_is_a_result_not_a_fault()
    {
        // The exception leaves the handler before any response exists; its message is expected to
        // become the result's Error unchanged.
        using var http = new HttpService(new ScriptedHandler(_ => throw new HttpRequestException("connection refused")));

        var result = await http.GetAsync(new HttpRequest("https://config.example/a"));

        Assert.Equal(HttpOutcome.Failed, result.Outcome);
        Assert.Equal("connection refused", result.Error);
    }

    [Fact]
    public async Task A_gzip_answer_is_decompressed_and_the_cap_counts_the_decompressed_bytes()
    {
        // 65,536 equal letters compress to far less than the 16 KiB cap used below, so TooLarge
        // can only come from counting bytes after decompression.
        var text = new string('a', 64 * 1024);
        using var server = GzipServer.Start(text);
        using var http = new HttpService();

        // No cap is set here, so the default one has to let 65,536 bytes through.
        var whole = await http.GetAsync(new HttpRequest(server.Address));
        var capped = await http.GetAsync(new HttpRequest(server.Address) { MaxBodyBytes = 16 * 1024 });

        Assert.True(whole.IsSuccess, whole.Error);
        Assert.Equal(text, whole.Body);
        Assert.Equal(HttpOutcome.TooLarge, capped.Outcome);
    }

    private sealed class ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Calls { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the delegate runs, so a request whose answer throws is counted as
            // well.
            Calls++;
            var response = answer(request);
            response.RequestMessage = request;
            return Task.FromResult(response);
        }
    }

    /// <summary>A body read without a length known in advance.</summary>
    private sealed class UnannouncedStream(byte[] body) : MemoryStream(body)
    {
        /// <summary>
        /// StreamContent works out a Content-Length only for a seekable stream. Answering false
        /// leaves the header out, so the cap must be enforced while reading.
        /// </summary>
        public override bool CanSeek => false;
    }

    /// <summary>A body whose first read waits until the reader gives up.</summary>
    private sealed class StallingStream : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // An infinite delay ends only by cancellation, which throws, so the return below is
            // never reached. A reader that passes no cancellable token would hang here.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        /// <summary>
        /// A synchronous read has no token to give up on, so it throws instead of blocking the
        /// test.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A loopback server that answers every request with one gzip-compressed text.</summary>
    private sealed class GzipServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Kept so that Dispose can wait for the loop to finish.
        /// </summary>
        private readonly Task _serving;

        private GzipServer(string text)
        {
            // Binding to port 0 lets the system pick a free port, which is needed because a
            // listener prefix must name a real number. The probe is closed at the end of this
            // block, before the listener claims the port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            }

            _listener.Prefixes.Add(Address);
            _listener.Start();
            var compressed = new MemoryStream();
            // The gzip stream must be disposed before the bytes are used, because that writes the
            // final block and trailer; leaveOpen keeps the memory stream usable afterwards.
            using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(Encoding.UTF8.GetBytes(text));
            }

            _serving = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext context;
                    try
                    {
                        context = await _listener.GetContextAsync();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                    {
                        // Stopping the listener makes the pending GetContextAsync throw, so this
                        // is the loop's normal way out.
                        return;
                    }

                    context.Response.AddHeader("Content-Encoding", "gzip");
                    context.Response.ContentType = "text/plain; charset=utf-8";
                    // The announced length is the compressed one, well under the cap, so it gives
                    // no early hint that the text is too large.
                    context.Response.ContentLength64 = compressed.Length;
                    await context.Response.OutputStream.WriteAsync(compressed.ToArray());
                    context.Response.Close();
                }
            });
        }

        public string Address { get; }

        public static GzipServer Start(string text) => new(text);

        public void Dispose()
        {
            // Stopping comes first because it releases the loop from its wait; the task is then
            // given up to ten seconds to end.
            _listener.Stop();
            _listener.Close();
            _serving.Wait(TimeSpan.FromSeconds(10));
        }
    }
}
