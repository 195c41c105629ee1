/*
 * Exercises HttpService through its get, download and post calls: which addresses it accepts, how
 * it follows redirects, and how size caps, time-outs, cancellation and network errors come back as
 * an outcome instead of an exception. Most tests pass in a ScriptedHandler, which answers in
 * memory and records each address it receives, so a refusal is proved by what is absent from the
 * record. Time-out tests pair a FakeTimeProvider with a StallingStream, which signals when the
 * body read has begun and the clock may be moved. Redirect handling and gzip decoding by the real
 * client are tested with the parameterless constructor against small loopback servers.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Contrail.Platform;
using Contrail.Platform.Local.Http;
using Microsoft.Extensions.Time.Testing;

namespace Contrail.Platform.Local.Tests.Http;

public class HttpServiceTests
{
    /// <summary>
    /// With a Setting the message names that setting; with null it speaks of "The address". Only
    /// the start of the message is fixed, so wording after it may change.
    /// </summary>
    [Theory]
    [InlineData("http://config.example/remote.json", "RemoteConfig:Source", "The setting \"RemoteConfig:Source\" must use https for the host \"config.example\"")]
    [InlineData("http://10.0.0.7/stats", null, "The address must use https for the host \"10.0.0.7\"")]
    [InlineData("ftp://config.example/remote.json", "Stats:Address", "The setting \"Stats:Address\" must be an absolute http or https address")]
    [InlineData("remote.json", null, "The address must be an absolute http or https address")]
    public async Task Plain_http_beyond_this_machine_and_other_schemes_are_refused_before_anything_is_sent(string url, string? setting, string reason)
    {
        var handler = new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK));
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest(url) { Setting = setting });

        Assert.Equal(HttpOutcome.Refused, result.Outcome);
        Assert.StartsWith(reason, result.Error, StringComparison.Ordinal);
        // Zero calls shows that the address is checked before the handler is reached, not after an
        // answer.
        Assert.Equal(0, handler.Calls);
    }

    /// <summary>
    /// Covers loopback as an IPv4 address, a host name and an IPv6 address, next to https on an
    /// outside host.
    /// </summary>
    [Theory]
    [InlineData("https://config.example/a")]
    [InlineData("http://127.0.0.1:8080/a")]
    [InlineData("http://localhost/a")]
    [InlineData("http://[::1]/a")]
    public async Task Https_anywhere_and_plain_http_on_loopback_are_sent_with_their_headers(string url)
    {
        // The body echoes the X-Client header; GetValues throws when the header is absent, so a
        // dropped header cannot pass unnoticed.
        var handler = new ScriptedHandler(request => new HttpResponseMessage(HttpStatusCode.NotFound)
        {
            Content = new StringContent("gone " + string.Join(",", request.Headers.GetValues("X-Client"))),
        });
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest(url) { Headers = [new("X-Client", "contrail")] });

        // An error status is still a completed exchange: Outcome tells whether an answer arrived,
        // IsSuccess whether its status was good.
        Assert.Equal(HttpOutcome.Completed, result.Outcome);
        Assert.Equal(404, result.StatusCode);
        Assert.False(result.IsSuccess);
        Assert.Equal("gone contrail", result.Body);
    }

    /// <summary>
    /// An announced length lets a reader refuse early, while an unannounced one is found too large
    /// only by counting bytes as they arrive. Both paths must end alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_past_the_cap_ends_as_too_large_whether_or_not_its_length_was_announced(bool announced)
    {
        var body = new byte[2048];
        // The function builds a new response for each request, so the second call does not meet a
        // stream the first has already read.
        using var http = new HttpService(new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = announced ? new ByteArrayContent(body) : new StreamContent(new UnannouncedStream(body)),
        }));

        var result = await http.GetAsync(new HttpRequest("https://config.example/big") { MaxBodyBytes = 1024 });
        // The cap is inclusive: 2048 bytes under a cap of 2048 complete, while the same body under
        // 1024 does not.
        var fits = await http.GetAsync(new HttpRequest("https://config.example/big") { MaxBodyBytes = 2048 });

        Assert.Equal(HttpOutcome.TooLarge, result.Outcome);
        // The status stays available on a body that was cut off, yet IsSuccess is false in spite
        // of the 200.
        Assert.Equal(200, result.StatusCode);
        Assert.False(result.IsSuccess);
        Assert.Equal(HttpOutcome.Completed, fits.Outcome);
        // Each zero byte decodes to one character, so the string length equals the byte count.
        Assert.Equal(2048, fits.Body.Length);
    }

    [Fact]
    public async Task A_body_that_stalls_ends_as_timed_out_exactly_when_its_time_out_has_passed()
    {
        var clock = new FakeTimeProvider();
        var body = new StallingStream();
        using var http = new HttpService(
            new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body) }),
            clock);

        // Not awaited here: the request can end only after the clock is moved further down.
        var pending = http.GetAsync(new HttpRequest("https://config.example/slow") { Timeout = TimeSpan.FromSeconds(10) });
        // Waits until the service is inside the body read, so the request is under way before the
        // clock moves. The 30 seconds are real time and only keep a broken run from hanging.
        var reading = await body.Reading.WaitAsync(TimeSpan.FromSeconds(30));
        // Stops at 9.999 s, one millisecond short of the limit, to show that the read is not cut
        // early.
        clock.Advance(TimeSpan.FromSeconds(10) - TimeSpan.FromMilliseconds(1));
        // Sampled now, because the token will be cancelled by the time the assertions run.
        var cutBeforeTime = reading.IsCancellationRequested;
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var result = await pending.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(cutBeforeTime);
        Assert.Equal(HttpOutcome.TimedOut, result.Outcome);
        Assert.Equal("no answer within 10 seconds.", result.Error);
    }

    [Fact]
    public async Task A_request_without_a_time_out_of_its_own_waits_thirty_seconds_and_a_cancelled_one_ends_as_cancelled()
    {
        var clock = new FakeTimeProvider();
        var body = new StallingStream();
        using var http = new HttpService(
            new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(body) }),
            clock);

        // No Timeout is set, so the service's own default of 30 seconds applies; it is probed at
        // 29.999 s and again one millisecond later.
        var pending = http.GetAsync(new HttpRequest("https://config.example/slow"));
        var reading = await body.Reading.WaitAsync(TimeSpan.FromSeconds(30));
        clock.Advance(TimeSpan.FromSeconds(29.999));
        var cutBeforeTime = reading.IsCancellationRequested;
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var timedOut = await pending.WaitAsync(TimeSpan.FromSeconds(30));

        using var cancel = new CancellationTokenSource();
        // A second service with its own stalled body shares the clock, which is not moved again,
        // so only the token can end this request.
        var second = new StallingStream();
        using var other = new HttpService(new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(second) }), clock);
        var cancelledRequest = other.GetAsync(new HttpRequest("https://config.example/slow"), cancel.Token);
        // Cancelling before the read has begun would test a different moment, so the test waits
        // for the signal first.
        await second.Reading.WaitAsync(TimeSpan.FromSeconds(30));
        cancel.Cancel();
        // The caller's cancellation comes back as a result; an OperationCanceledException escaping
        // the service would make this await throw.
        var cancelled = await cancelledRequest.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(cutBeforeTime);
        Assert.Equal(HttpOutcome.TimedOut, timedOut.Outcome);
        Assert.Equal("no answer within 30 seconds.", timedOut.Error);
        Assert.Equal(HttpOutcome.Cancelled, cancelled.Outcome);
    }

    /// <summary>
    /// A refused hop gets the first request's setting name after "Redirected: ". For an unsupported
    /// scheme the message quotes only the scheme, such as "file:", and not the path.
    /// </summary>
    [Theory]
    [InlineData("http://config.example/remote.json", "Redirected: The setting \"Endpoints:ConsentData\" must use https for the host \"config.example\"")]
    [InlineData("http://10.0.0.7:8080/c/s", "Redirected: The setting \"Endpoints:ConsentData\" must use https for the host \"10.0.0.7\"")]
    [InlineData("file:///etc/passwd", "Redirected: The setting \"Endpoints:ConsentData\" must be an absolute http or https address (got \"file:\")")]
    [InlineData("ftp://config.example/x", "Redirected: The setting \"Endpoints:ConsentData\" must be an absolute http or https address (got \"ftp:\")")]
    public async Task A_redirect_to_an_address_the_rule_refuses_is_refused_before_anything_is_sent_there(string location, string reason)
    {
        var handler = new ScriptedHandler(request => request.RequestUri!.IsLoopback
            ? Redirect(HttpStatusCode.Found, location)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("taken") });
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest("http://127.0.0.1:5000/gdpr.json") { Setting = "Endpoints:ConsentData" });

        Assert.Equal(HttpOutcome.Refused, result.Outcome);
        Assert.StartsWith(reason, result.Error, StringComparison.Ordinal);
        // Comparing the whole list proves that the first address was sent once and the redirect
        // target not at all.
        Assert.Equal(["http://127.0.0.1:5000/gdpr.json"], handler.Sent);
    }

    /// <summary>
    /// These targets would pass the address rule if they were requested directly; they are refused
    /// because a host elsewhere named them. That holds for https on localhost too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/admin")]
    [InlineData("https://localhost/admin")]
    [InlineData("http://[::1]:8080/admin")]
    public async Task A_server_elsewhere_cannot_redirect_the_request_to_this_machine(string location)
    {
        // If the hop were followed, the loopback branch would answer 200 with "local" and the
        // outcome would be Completed.
        var handler = new ScriptedHandler(request => request.RequestUri!.IsLoopback
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("local") }
            : Redirect(HttpStatusCode.Found, location));
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest("https://config.example/remote.json"));

        Assert.Equal(HttpOutcome.Refused, result.Outcome);
        Assert.StartsWith("Redirected: \"config.example\" may not send the request to this machine: ", result.Error, StringComparison.Ordinal);
        Assert.Equal(["https://config.example/remote.json"], handler.Sent);
    }

    /// <summary>
    /// All five status codes must behave alike for a get, including the two that forbid a change of
    /// method.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.MovedPermanently)]
    [InlineData(HttpStatusCode.Found)]
    [InlineData(HttpStatusCode.SeeOther)]
    [InlineData(HttpStatusCode.TemporaryRedirect)]
    [InlineData(HttpStatusCode.PermanentRedirect)]
    public async Task Redirects_the_rule_allows_are_followed_with_the_same_headers_relative_ones_from_the_hop_before(HttpStatusCode status)
    {
        var handler = new ScriptedHandler(request => request.RequestUri!.AbsoluteUri switch
        {
            "http://localhost:5000/a" => Redirect(status, "https://cdn.example/docs/b"),
            "https://cdn.example/docs/b" => Redirect(status, "c?x=1"),
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(string.Join(",", request.Headers.GetValues("vd"))) },
        });
        using var http = new HttpService(handler);

        var result = await http.GetAsync(new HttpRequest("http://localhost:5000/a") { Headers = [new("vd", "a1")] });

        // The error text is passed as the assertion message, so a failure shows why the service
        // gave up.
        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal("a1", result.Body);
        Assert.Equal(["http://localhost:5000/a", "https://cdn.example/docs/b", "https://cdn.example/docs/c?x=1"], handler.Sent);
    }

    [Fact]
    public async Task A_chain_of_redirects_ends_as_failed_after_the_cap_and_a_redirect_without_a_location_as_failed()
    {
        // Each answer adds an "x" to the address, so no address repeats and only the count of hops
        // can end the chain.
        var looping = new ScriptedHandler(request => Redirect(HttpStatusCode.Found, request.RequestUri!.AbsoluteUri + "x"));
        using var http = new HttpService(looping);
        // A 302 with no Location header at all leaves the service nothing to follow.
        var nowhere = new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.Found));
        using var lost = new HttpService(nowhere);

        var loop = await http.GetAsync(new HttpRequest("https://config.example/a"));
        var missing = await lost.GetAsync(new HttpRequest("https://config.example/a"));
        var download = await http.DownloadAsync(new HttpRequest("https://config.example/a"), new MemoryStream());

        Assert.Equal(HttpOutcome.Failed, loop.Outcome);
        // The number is written out here, so changing HttpService.MaxRedirects means changing this
        // text as well.
        Assert.Equal("more than 5 redirects.", loop.Error);
        // The get and the download share this handler. Each sends the first request plus
        // MaxRedirects hops, so with a cap of 5 that is 6 + 6 = 12 calls.
        Assert.Equal(1 + HttpService.MaxRedirects + 1 + HttpService.MaxRedirects, looping.Calls);
        Assert.Equal(HttpOutcome.Failed, download.Outcome);
        Assert.Equal(HttpOutcome.Failed, missing.Outcome);
        Assert.Equal("a redirect (302) without a usable location.", missing.Error);
    }

    /// <summary>
    /// The relative case loops: from /relative/loop it leads to /relative/relative/loop and grows
    /// with each hop, because the server redirects every path, until the service's own cap ends it
    /// as Failed.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/remote.json", HttpOutcome.Refused)]
    [InlineData("file:///etc/passwd", HttpOutcome.Refused)]
    [InlineData("relative/loop", HttpOutcome.Failed)]
    public async Task The_real_client_follows_no_redirect_on_its_own(string location, HttpOutcome expected)
    {
        using var server = RedirectServer.Start(location);
        // The parameterless constructor brings in the real client, whose own redirect handling a
        // scripted handler could not show.
        using var http = new HttpService();

        var result = await http.GetAsync(new HttpRequest(server.Address + "relative/loop"));

        Assert.Equal(expected, result.Outcome);
        // The message must stay on one line; the null-forgiving mark relies on a failed or refused
        // result carrying an error.
        Assert.DoesNotContain('\n', result.Error!);
    }

    /// <summary>
    /// One byte decides: 1024 under a cap of 1024 completes, 1025 does not.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, HttpOutcome.Completed)]
    [InlineData(1025, 1024, HttpOutcome.TooLarge)]
    public async Task A_download_past_its_cap_ends_as_too_large_and_one_at_the_cap_is_written_whole(int size, long cap, HttpOutcome expected)
    {
        var body = new byte[size];
        // A non-zero fill makes the later comparison meaningful, since bytes that were never
        // written would read as 0.
        Array.Fill(body, (byte)7);
        using var http = new HttpService(new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StreamContent(new UnannouncedStream(body)),
        }));
        var destination = new MemoryStream();

        var result = await http.DownloadAsync(new HttpRequest("https://config.example/pack") { MaxBodyBytes = cap }, destination);

        Assert.Equal(expected, result.Outcome);
        // Holds for both cases: a download that is too large may leave a partial copy behind, but
        // not more than the cap.
        Assert.True(destination.Length <= cap);
        if (expected == HttpOutcome.Completed)
        {
            Assert.Equal(body, destination.ToArray());
        }
    }

    [Fact]
    public async Task A_network_failure_is_a_result_not_a_fault()
    {
        // The exception is thrown while the handler is sending, where a refused connection would
        // surface; its message must become the result's error.
        using var http = new HttpService(new ScriptedHandler(_ => throw new HttpRequestException("connection refused")));

        var result = await http.GetAsync(new HttpRequest("https://config.example/a"));

        Assert.Equal(HttpOutcome.Failed, result.Outcome);
        Assert.Equal("connection refused", result.Error);
    }

    [Fact]
    public async Task A_gzip_answer_is_decompressed_and_the_cap_counts_the_decompressed_bytes()
    {
        // 64 KiB of one letter shrinks to far less than the 16 KiB cap used below, so TooLarge can
        // only come from counting the decompressed bytes.
        var text = new string('a', 64 * 1024);
        using var server = GzipServer.Start(text);
        // Decompression is done by the real client's handler, so this test needs a server and
        // cannot use ScriptedHandler.
        using var http = new HttpService();

        var whole = await http.GetAsync(new HttpRequest(server.Address));
        var capped = await http.GetAsync(new HttpRequest(server.Address) { MaxBodyBytes = 16 * 1024 });

        Assert.True(whole.IsSuccess, whole.Error);
        Assert.Equal(text, whole.Body);
        Assert.Equal(HttpOutcome.TooLarge, capped.Outcome);
    }

    /// <summary>
    /// Adds the location without validation, so relative and unsupported addresses reach the
    /// service exactly as the test wrote them.
    /// </summary>
    private static HttpResponseMessage Redirect(HttpStatusCode status, string location)
    {
        var response = new HttpResponseMessage(status);
        response.Headers.TryAddWithoutValidation("Location", location);
        return response;
    }

    [Fact]
    public async Task A_post_sends_its_bytes_as_given_with_their_type_and_encoding_and_reads_the_answer()
    {
        HttpMethod? method = null;
        byte[]? sent = null;
        string? type = null;
        string? encoding = null;
        // The request is inspected inside the handler, while it is surely still alive, and the
        // captured values are asserted afterwards.
        var handler = new ScriptedHandler(request =>
        {
            method = request.Method;
            // Blocks on the read because the answer function is synchronous; the content is
            // already in memory.
            sent = request.Content!.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            type = request.Content.Headers.ContentType?.ToString();
            encoding = string.Join(",", request.Content.Headers.ContentEncoding);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"stored\":2}") };
        });
        using var http = new HttpService(handler);

        // The five bytes must arrive unchanged: ContentEncoding only labels a body the caller has
        // already encoded, and the service does not compress it.
        var result = await http.PostAsync(
            new HttpRequest("http://127.0.0.1:5000/analytics/batch"),
            new HttpRequestBody(new byte[] { 0x1f, 0x8b, 1, 2, 3 }, "application/json") { ContentEncoding = "gzip" });

        Assert.True(result.IsSuccess);
        Assert.Equal("{\"stored\":2}", result.Body);
        Assert.Equal(HttpMethod.Post, method);
        Assert.Equal(new byte[] { 0x1f, 0x8b, 1, 2, 3 }, sent);
        Assert.Equal("application/json", type);
        Assert.Equal("gzip", encoding);
    }

    /// <summary>
    /// The first address breaks the https rule and is not sent. The second is allowed and sent
    /// once; the redirect then ends it as Failed, even though its target is on loopback as well.
    /// </summary>
    [Theory]
    [InlineData("http://stats.example/analytics/batch", HttpOutcome.Refused, 0)]
    [InlineData("http://127.0.0.1:5000/analytics/batch", HttpOutcome.Failed, 1)]
    public async Task A_post_keeps_the_address_rule_and_is_never_sent_on_by_a_redirect(string url, HttpOutcome outcome, int calls)
    {
        // A 307 asks the client to repeat the same method and body, so it is the redirect that
        // would send the data on if the service obeyed it.
        var handler = new ScriptedHandler(_ => Redirect(HttpStatusCode.TemporaryRedirect, "http://127.0.0.1:5001/elsewhere"));
        using var http = new HttpService(handler);

        var result = await http.PostAsync(new HttpRequest(url), new HttpRequestBody(new byte[] { 1 }, "application/json"));

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(calls, handler.Calls);
    }

    /// <summary>
    /// With the clock at 14:00:00, a date of 14:01:30 gives 90 s, and one an hour in the past gives
    /// 0 instead of a negative wait. A plain number is taken as seconds.
    /// </summary>
    [Theory]
    [InlineData("120", 120)]
    [InlineData("Sat, 02 Jan 2027 14:01:30 GMT", 90)]
    [InlineData("Sat, 02 Jan 2027 13:00:00 GMT", 0)]
    public async Task A_retry_after_in_seconds_or_as_a_date_is_read_as_a_wait_from_now(string header, int seconds)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 14, 0, 0, TimeSpan.Zero));
        var handler = new ScriptedHandler(_ =>
        {
            var response = new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("busy") };
            response.Headers.TryAddWithoutValidation("Retry-After", header);
            return response;
        });
        // The service needs the fake clock here because a date can become a wait only by
        // comparison with the current time.
        using var http = new HttpService(handler, clock);

        var result = await http.PostAsync(new HttpRequest("https://stats.example/analytics/batch"), new HttpRequestBody(new byte[] { 1 }, "application/json"));

        Assert.Equal(503, result.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(seconds), result.RetryAfter);
    }

    [Fact]
    public async Task A_service_that_cannot_post_answers_failed_instead_of_throwing()
    {
        // Held as the interface, so the call is made the way a caller that knows only IHttpService
        // would make it.
        IHttpService quiet = new QuietHttpService();

        var result = await quiet.PostAsync(new HttpRequest("https://stats.example/a"), new HttpRequestBody(new byte[] { 1 }, "application/json"));

        Assert.Equal(HttpOutcome.Failed, result.Outcome);
    }

    /// <summary>
    /// Replaces the network with a function that makes one answer per request. It ignores the
    /// cancellation token, so stalls and cancellation have to come from the body stream.
    /// </summary>
    private sealed class ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Holds one entry per hop in sending order, as absolute addresses, so redirect tests can
        /// compare the whole route.
        /// </summary>
        public List<string> Sent { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted and recorded before the answer is made, so a request whose answer throws is
            // still included.
            Calls++;
            Sent.Add(request.RequestUri!.AbsoluteUri);
            var response = answer(request);
            // Real handlers set this link; setting it here lets code that reads the request back
            // from the response work as usual.
            response.RequestMessage = request;
            return Task.FromResult(response);
        }
    }

    /// <summary>A body read without a length known in advance.</summary>
    private sealed class UnannouncedStream(byte[] body) : MemoryStream(body)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream, so this leaves the
        /// response without a Content-Length header.
        /// </summary>
        public override bool CanSeek => false;
    }

    /// <summary>A body whose first read waits until the reader gives up; <see cref="Reading"/> hands over the read's token once it waits.</summary>
    private sealed class StallingStream : Stream
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// ReadAsync, before the read has reached its delay.
        /// </summary>
        private readonly TaskCompletionSource<CancellationToken> _reading = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<CancellationToken> Reading => _reading.Task;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The Try form lets a further read pass without an exception; the first read's token
            // stays the published one.
            _reading.TrySetResult(cancellationToken);
            // Ends only through cancellation, which throws out of the read, so the return below is
            // not reached. A token that cannot be cancelled would wait forever.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        /// <summary>
        /// Blocking reads are rejected, so a reader that leaves the asynchronous path fails at once
        /// instead of hanging.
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
        private readonly Task _serving;

        private GzipServer(string text)
        {
            // Binding to port 0 makes the system pick a free port. The probe must be closed before
            // the listener starts, since it holds that same port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            }

            // HttpListener requires a prefix to end in a slash, which Address already does;
            // callers can append a path directly.
            _listener.Prefixes.Add(Address);
            _listener.Start();
            var compressed = new MemoryStream();
            // Disposing the gzip stream writes its final block, so it must close before the bytes
            // are used; leaveOpen keeps the memory stream usable after that.
            using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(Encoding.UTF8.GetBytes(text));
            }

            // Answers one request at a time in the background until the listener stops; several
            // requests in one test get the same bytes.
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
                        return;
                    }

                    context.Response.AddHeader("Content-Encoding", "gzip");
                    context.Response.ContentType = "text/plain; charset=utf-8";
                    // The announced length is the compressed size, far below the text's 65536
                    // bytes.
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
            // Stopping comes first because it releases the loop; waiting before it would only run
            // out the 10 seconds.
            _listener.Stop();
            _listener.Close();
            _serving.Wait(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>A loopback server that answers every request with a 302 to one location.</summary>
    private sealed class RedirectServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _serving;

        private RedirectServer(string location)
        {
            // The probe's port is read and released before the listener takes it over, as
            // HttpListener needs a definite port in its prefix.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            }

            _listener.Prefixes.Add(Address);
            _listener.Start();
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
                        return;
                    }

                    context.Response.StatusCode = 302;
                    // The location is sent as given, so a relative value reaches the client
                    // relative and is resolved there.
                    context.Response.AddHeader("Location", location);
                    context.Response.Close();
                }
            });
        }

        public string Address { get; }

        public static RedirectServer Start(string location) => new(location);

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
            // Waits for the loop to end after the stop, so no serving task outlives the test; the
            // limit keeps a stuck loop from blocking the run.
            _serving.Wait(TimeSpan.FromSeconds(10));
        }
    }
}
