using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Contrail.Consent;
using Contrail.Consent.Stats;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Http;
using Contrail.Tests.Foundation.Support;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>
/// Reports sent over real HTTP, through the same wrapper a world on a fixed clock uses, to a stats
/// server that is down, answers an error or never answers.
/// </summary>
public sealed class StatsServerFailureTests
{
    [Theory]
    [InlineData("down", "= Request Error: ")]
    [InlineData("404", "= Request Error: HTTP/1.1 404 Not Found")]
    [InlineData("500", "= Request Error: HTTP/1.1 500 Internal Server Error")]
    [InlineData("stalling", "= Request Error: no answer within 0.3 seconds.")]
    public void Each_report_ends_within_its_time_out_is_logged_and_dropped_and_the_frames_go_on(string server, string line)
    {
        using var stall = new CancellationTokenSource();
        using var loopback = server switch
        {
            "404" => new LoopbackHttpServer(LoopbackHttpServer.Answer(404, Encoding.UTF8.GetBytes("no such page"))),
            "500" => new LoopbackHttpServer(LoopbackHttpServer.Answer(500, Encoding.UTF8.GetBytes("broken"))),
            "stalling" => new LoopbackHttpServer(async _ => await Task.Delay(Timeout.Infinite, stall.Token)),
            _ => null,
        };
        var statsBase = (loopback?.BaseAddress ?? $"http://127.0.0.1:{ClosedPort()}/") + "games/";
        using var http = new HttpService();
        using var world = new AnalyticsWorld(http: new SettledHttpService(http), statsBase: statsBase);
        using var log = new LogCapture();
        var consent = world.Consent();
        AnalyticsWorld.Answer(consent, ads: true, analytics: true);
        var sender = new GameObject("NetworkStatsSender").AddComponent<NetworkStatsSender>();
        sender.requestTimeout = TimeSpan.FromSeconds(0.3);
        GAIDGetter.instance!.SubmitGaid("g-1");
        world.Run(0.5f);

        sender.SubmitScore(10);
        sender.SubmitScoreAmount(20, 1);
        var frameAtSend = world.World.Time.FrameCount;
        world.World.Step(AnalyticsWorld.Dt);
        if (server == "stalling")
        {
            // Both are out at once; neither held up the frame that sent it.
            Assert.Equal(2, sender.requestsInFlight);
        }

        var watch = Stopwatch.StartNew();
        while (sender.requestsInFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            world.World.Step(AnalyticsWorld.Dt);
        }

        stall.Cancel();
        Assert.Equal(0, sender.requestsInFlight);
        if (server == "stalling")
        {
            // Only a report that is out for a while can show the frames going on meanwhile; a refused
            // connection may end inside the very frame that sent it.
            Assert.True(world.World.Time.FrameCount > frameAtSend + 1, "Frames went on while the reports were out.");
        }
        var errors = log.Lines.Where(l => l.StartsWith("= Request Error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith(line, e, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("= Request responce", StringComparison.Ordinal));

        // Dropped: nothing is sent again.
        var requests = loopback?.Requests.Count;
        world.Run(2f);
        Assert.Equal(requests, loopback?.Requests.Count);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("RequestString = " + statsBase + "progress?", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Its number is read before the listener is
    /// disposed on return, after which connections to it are refused unless another program takes
    /// the port.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
