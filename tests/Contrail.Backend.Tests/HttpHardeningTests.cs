using System.Net;
using System.Net.Sockets;

namespace Contrail.Backend.Tests;

/// <summary>What a hostile or careless client may send, and what the server does with it.</summary>
public sealed class HttpHardeningTests
{
    [Theory]
    [InlineData("127.0.0.1", 200)]
    [InlineData("localhost", 200)]
    [InlineData("LOCALHOST", 200)]
    [InlineData("[::1]", 200)]
    [InlineData("attacker.example", 400)]
    [InlineData("127.0.0.1.nip.io", 400)]
    [InlineData("", 400)]
    public async Task Only_the_configured_host_names_are_answered(string host, int expected)
    {
        await using var backend = await TestBackend.StartAsync();
        var port = backend.BaseAddress.Port;
        var header = host.Length == 0 ? "Host:" : host.StartsWith('[') || host.Contains('.') && char.IsDigit(host[0]) ? $"Host: {host}:{port}" : $"Host: {host}";

        var status = await RawHttp.SendAsync(backend.BaseAddress, $"GET /c/s?package=p&gaid=g HTTP/1.1\r\n{header}\r\nConnection: close\r\n\r\n");

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task Host_names_can_be_configured_and_the_listening_host_is_one()
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:AllowedHosts"] = "stats.maker.example" });
        Assert.Equal(200, await RawHttp.SendAsync(backend.BaseAddress, "GET /healthz HTTP/1.1\r\nHost: stats.maker.example\r\nConnection: close\r\n\r\n"));
        Assert.Equal(400, await RawHttp.SendAsync(backend.BaseAddress, "GET /healthz HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
    }

    [Theory]
    [InlineData("get /games/progress?gaid=lower HTTP/1.1", 405)]
    [InlineData("Get /games/progress?gaid=mixed HTTP/1.1", 405)]
    [InlineData("GET /games/progress?gaid=bare\rcr HTTP/1.1", 400)]
    [InlineData("GET /games/progress?gaid=tab\tin HTTP/1.1", 400)]
    [InlineData("GET /games/progress?gaid=nul%00in HTTP/1.1", 400)]
    public async Task Requests_a_strict_reading_refuses_are_refused_and_store_nothing(string requestLine, int expected)
    {
        await using var backend = await TestBackend.StartAsync();

        var status = await RawHttp.SendAsync(backend.BaseAddress, $"{requestLine}\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

        // Kestrel may refuse some of these itself, with 400; none may be stored.
        Assert.True(status == expected || status == 400, $"answered {status}");
        await backend.StopServerAsync();
        Assert.Empty(backend.Query("SELECT id FROM reports"));
    }

    [Fact]
    public async Task A_client_sending_reports_too_fast_is_answered_429_with_retry_after_and_others_are_not()
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:ReportsPerClientPerSecond"] = "1",
            ["Backend:ReportBurstPerClient"] = "3",
        });
        var statuses = new List<int>();
        string? retryAfter = null;
        for (var i = 0; i < 5; i++)
        {
            using var response = await backend.GetAsync($"games/progress?gaid=fast-{i}");
            statuses.Add((int)response.StatusCode);
            retryAfter ??= response.Headers.RetryAfter?.ToString();
        }

        // Another client address (127.0.0.2 is loopback too) still has its own allowance.
        var other = await RawHttp.SendAsync(backend.BaseAddress, "GET /games/progress?gaid=other HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n", IPAddress.Parse("127.0.0.2"));
        using var check = await backend.GetAsync("c/s?package=p&gaid=g");

        Assert.Equal([200, 200, 200, 429, 429], statuses);
        Assert.NotNull(retryAfter);
        Assert.True(int.Parse(retryAfter, provider: null) >= 1);
        Assert.Equal(200, other);
        Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        await backend.StopServerAsync();
        Assert.Equal(4, backend.Query("SELECT id FROM reports").Count);
    }

    [Fact]
    public async Task A_client_holding_many_idle_connections_takes_only_its_share_and_others_are_answered()
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:MaxConnectionsPerClient"] = "20",
            ["Backend:MaxConnections"] = "64",
        });
        var idle = new List<TcpClient>();
        try
        {
            // Far more idle connections than the whole server allows, all from one address.
            for (var i = 0; i < 200; i++)
            {
                idle.Add(RawHttp.Connect(backend.BaseAddress, IPAddress.Parse("127.0.0.2")));
            }

            for (var i = 0; i < 10; i++)
            {
                using var response = await backend.GetAsync($"games/progress?gaid=patient-{i}");
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            Assert.Contains(backend.Log, line => line.Contains("connection(s) refused: 127.0.0.2 already holds 20", StringComparison.Ordinal));
        }
        finally
        {
            idle.ForEach(client => client.Dispose());
        }
    }

    [Fact]
    public async Task A_client_that_never_finishes_its_headers_is_cut_off_after_the_time_out()
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:RequestHeadersTimeoutSeconds"] = "1" });
        using var slow = RawHttp.Connect(backend.BaseAddress, IPAddress.Parse("127.0.0.2"));
        var stream = slow.GetStream();
        await stream.WriteAsync("GET /c/s?package=p HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "u8.ToArray());

        // Kestrel answers 408 or simply closes; either way the connection ends well within the bound.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[512];
        try
        {
            while (await stream.ReadAsync(buffer, bound.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Reset: cut off as well.
        }

        Assert.False(bound.IsCancellationRequested, "the slow connection was still open");
    }

    [Fact]
    public async Task Health_says_alive_and_readiness_follows_the_store()
    {
        await using var good = await TestBackend.StartAsync();
        await using var bad = await TestBackend.StartAsync(prepare: folder => File.WriteAllText(Path.Combine(folder, "backend.db"), "junk " + new string('x', 4096)));

        using var goodAlive = await good.GetAsync("healthz");
        // Ready once the writer has opened and migrated the store, which may finish just after the
        // server starts listening: not ready until then is the right answer, so wait for it.
        var goodReady = await good.GetAsync("readyz");
        for (var deadline = DateTime.UtcNow.AddSeconds(20); goodReady.StatusCode != HttpStatusCode.OK && DateTime.UtcNow < deadline;)
        {
            goodReady.Dispose();
            await Task.Yield();
            goodReady = await good.GetAsync("readyz");
        }

        using var goodReadyAnswer = goodReady;
        using var badAlive = await bad.GetAsync("healthz");
        using var badReady = await bad.GetAsync("readyz");

        Assert.Equal(HttpStatusCode.OK, goodAlive.StatusCode);
        Assert.Equal(HttpStatusCode.OK, goodReady.StatusCode);
        Assert.Equal(HttpStatusCode.OK, badAlive.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, badReady.StatusCode);
    }
}
