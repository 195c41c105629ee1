using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Contrail.Backend.Tests;

/// <summary>
/// A small, known history sent through the real endpoints on the server's manual clock: three days
/// of reports (game overs, coins, a social login, one without an advertising id), VPN checks from a
/// looping player, and a batch of analytics events. The page is then looked at on the third day.
/// </summary>
public static class ConsoleSeed
{
    public const string Game = "games.example.contrail";
    public const string AllowedPlayer = "p1";

    /// <summary>The settings a seeded server needs: p1 passes the VPN check.</summary>
    public static Dictionary<string, string?> Settings => new() { ["Backend:VpnAllowedIds"] = AllowedPlayer };

    public static async Task SeedAsync(TestBackend backend)
    {
        // Day 1, 2026-03-04.
        await Report(backend, "gaid=p1&score=40&is_new_record=True");
        for (var i = 0; i < 3; i++)
        {
            await Report(backend, "gaid=p1&score=10&amount=1&is_new_record=True");
        }

        await Report(backend, "gaid=p1&type=fb_login&is_new_record=True");
        await Report(backend, "gaid=p2&score=70&is_new_record=False");
        await Report(backend, "gaid=&score=15&is_new_record=True");

        // Day 2: a new record, a new player, one who picks up 55 coins, one who loops on the VPN check.
        backend.Clock.Advance(TimeSpan.FromDays(1));
        await Report(backend, "gaid=p1&score=120&is_new_record=True");
        await Report(backend, "gaid=p3&score=5&is_new_record=True");
        for (var i = 0; i < 55; i++)
        {
            await Report(backend, "gaid=p4&score=5&amount=1&is_new_record=True");
        }

        for (var i = 0; i < 6; i++)
        {
            using var check = await backend.GetAsync($"c/s?package={Game}&gaid=looping");
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        }

        // Day 3, an hour later in the day.
        backend.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromHours(1));
        using (var allowed = await backend.GetAsync($"c/s?package={Game}&gaid={AllowedPlayer}"))
        {
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }

        // Answered after its commit, and written after the checks: they are all in the store too.
        await Report(backend, "gaid=p2&score=10&amount=1&is_new_record=True");

        Assert.Equal(7, await PostEventsAsync(backend));
    }

    /// <summary>The seed's batch of seven analytics events; answers how many were new to the store.</summary>
    public static async Task<int> PostEventsAsync(TestBackend backend)
    {
        var events = string.Join(",",
            Event(1, "2026-03-04T10:00:00.000Z", "ad_impression", """[["ad_unit_name","unit-b"],["ad_format","BANNER"],["value",0.01]]"""),
            Event(2, "2026-03-04T10:00:01.000Z", "ad_impression", """[["ad_unit_name","unit-b"],["ad_format","BANNER"],["value",0.01]]"""),
            Event(3, "2026-03-05T10:00:00.000Z", "ad_impression", """[["ad_unit_name","unit-i"],["ad_format","INTER"],["value",0.05]]"""),
            Event(4, "2026-03-04T09:00:00.000Z", "first_app_launch_custom", "[]"),
            Event(5, "2026-03-05T09:00:00.000Z", "app_open", "[]"),
            Event(6, "2026-03-05T09:30:00.000Z", "app_open", "[]"),
            Event(7, "2026-03-06T05:30:00.000Z", "app_open", "[]"));
        var body = Encoding.UTF8.GetBytes($$"""{"game_id":"{{Game}}","batch_id":"b1","events":[{{events}}]}""");
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(body);
        }

        using var content = new ByteArrayContent(compressed.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var stored = await backend.Http.PostAsync(new Uri(backend.BaseAddress, "analytics/batch"), content);
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        var answer = await stored.Content.ReadAsStringAsync();
        return int.Parse(answer["{\"stored\":".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Event(int n, string time, string name, string parameters) =>
        $$"""{"id":"{{n.ToString("x32")}}","time":"{{time}}","source":"analytics","name":"{{name}}","params":{{parameters}}}""";

    private static async Task Report(TestBackend backend, string pairs)
    {
        using var response = await backend.GetAsync($"games/progress?game_id={Game}&{pairs}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
