/*
 * Checks the static download helpers against a loopback server that records the path, user agent
 * and method of each request. A test world is created first because the helpers send their
 * requests through its HTTP service. The tests compare returned text, bytes and saved files with
 * the body served, then look at how error statuses, a dead server and unusable addresses reach the
 * caller.
 */
using System.Net;
using System.Text;
using Contrail.Tests.Foundation.Support;
using NoxKit;

namespace Contrail.Tests.Foundation.NoxKit;

public sealed class NetworkManagerTests : IDisposable
{
    // The tool kit speaks through the world's HTTP service, as in the program.
    private readonly TestWorld _world = TestWorld.Create();

    public void Dispose() => _world.Dispose();

    private const string BrowserUserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/60.0.3112.113 Safari/537.36";

    /// <summary>
    /// The text has 9 characters but 15 bytes in UTF-8, as ü and ß take two bytes each and the last
    /// two characters three each. Decoding with another charset would give a different string.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("Grüße, 世界");

    [Fact]
    public void Get_www_sends_the_browser_user_agent_and_answers_the_body_as_utf8()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, Body));

        Assert.Equal("Grüße, 世界", NetworkManager.GetWWW(server.Url("consent.json")));

        // Single also proves that one call made one request, with no probing or retry.
        var request = Assert.Single(server.Requests);
        Assert.Equal(("/consent.json", BrowserUserAgent, "GET"), request);
    }

    [Fact]
    public async Task Download_string_and_bytes_answer_the_whole_body_of_a_plain_get()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, Body));

        Assert.Equal("Grüße, 世界", NetworkManager.DownloadString(server.Url("a")));
        Assert.Equal(Body, NetworkManager.DownloadBytes(server.Url("b")));
        // The caller owns this response: it reads the content and disposes of it.
        using (var response = NetworkManager.Download(server.Url("c")))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(Body, await response.Content.ReadAsByteArrayAsync());
        }

        Assert.All(server.Requests, r => Assert.Equal("GET", r.Method));
        // These three calls do not pose as a browser, unlike GetWWW and SaveLinkToFile.
        Assert.All(server.Requests, r => Assert.NotEqual(BrowserUserAgent, r.UserAgent));
    }

    [Fact]
    public void Save_link_to_file_creates_or_replaces_the_file_with_the_body()
    {
        using var folder = new TempFolder();
        var path = folder.File("download.bin");
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, Body));

        NetworkManager.SaveLinkToFile(server.Url("f"), path);
        Assert.Equal(Body, File.ReadAllBytes(path));

        // The old content is far longer than the 15-byte body, so writing over it without
        // truncating would leave a tail of x and fail the comparison.
        File.WriteAllText(path, new string('x', 10_000));
        NetworkManager.SaveLinkToFile(server.Url("f"), path);

        Assert.Equal(Body, File.ReadAllBytes(path));
        // Only the target remains, so saving leaves no temporary file in the folder.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
        Assert.All(server.Requests, r => Assert.Equal(BrowserUserAgent, r.UserAgent));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_reaches_the_caller_and_leaves_an_earlier_file_alone(int status)
    {
        using var folder = new TempFolder();
        var path = folder.File("kept.txt");
        File.WriteAllText(path, "earlier");
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(status, Encoding.UTF8.GetBytes("error page")));

        Assert.Equal((HttpStatusCode)status, Assert.Throws<HttpRequestException>(() => NetworkManager.GetWWW(server.Url("x"))).StatusCode);
        Assert.Throws<HttpRequestException>(() => NetworkManager.DownloadString(server.Url("x")));
        Assert.Throws<HttpRequestException>(() => NetworkManager.DownloadBytes(server.Url("x")));
        // Download throws on an error status too, so a caller does not get a response object to
        // inspect for 404 or 500.
        Assert.Throws<HttpRequestException>(() => NetworkManager.Download(server.Url("x")));
        Assert.Throws<HttpRequestException>(() => NetworkManager.SaveLinkToFile(server.Url("x"), path));

        // The error page must not replace the saved content, so the status has to be judged before
        // the target is touched.
        Assert.Equal("earlier", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_network_failure_reaches_the_caller()
    {
        string address;
        // The address is taken while the server is up and used after its disposal, so it is well
        // formed but nothing answers there.
        using (var server = new LoopbackHttpServer(LoopbackHttpServer.Answer(200, Body)))
        {
            address = server.Url("gone");
        }

        Assert.Throws<HttpRequestException>(() => NetworkManager.DownloadString(address));
    }

    /// <summary>
    /// The last two cases lack a scheme: a relative path and an empty string are refused with the
    /// same exception as a foreign scheme.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_downloaded(string address)
    {
        using var folder = new TempFolder();

        Assert.Throws<ArgumentException>(() => NetworkManager.GetWWW(address));
        Assert.Throws<ArgumentException>(() => NetworkManager.Download(address));
        Assert.Throws<ArgumentException>(() => NetworkManager.DownloadString(address));
        Assert.Throws<ArgumentException>(() => NetworkManager.DownloadBytes(address));
        Assert.Throws<ArgumentException>(() => NetworkManager.SaveLinkToFile(address, folder.File("out")));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
