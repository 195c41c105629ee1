using System.Net;
using System.Text.Json;

namespace Contrail.Backend.Tests;

public sealed class ProgressReportTests
{
    public static IEnumerable<object?[]> HostileValuesInEachStore => Stores.Cross(HostileValues);

    /// <summary>
    /// Most of these hold characters that mean something in a query, so decoding before splitting
    /// would cut them apart. The last is 10,000 characters long (2,000 + 1,600 × 5) and grows to
    /// 36,000 once percent-encoded, so the limits must leave room for both sizes.
    /// </summary>
    public static TheoryData<string> HostileValues => new()
    {
        "two words",
        "a&score=999",
        "x=y=z",
        "before#after",
        "100% + 1",
        "Grüße, 飛行機 🚀",
        "line\r\nbreak\ttab",
        new string('é', 2000) + string.Concat(Enumerable.Repeat("&=#? ", 1600)),
    };

    [Theory]
    [MemberData(nameof(HostileValuesInEachStore))]
    public async Task A_percent_encoded_value_arrives_intact_as_one_value_and_is_on_disk_when_answered(string store, string hostile)
    {
        await using var backend = await TestBackend.StartAsync(store: store);
        var query = $"games/progress?game_id=com.example.contrail&gaid=g-1&score=120&name={Uri.EscapeDataString(hostile)}&is_new_record=True";

        using var response = await backend.GetAsync(query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Answered means committed: a second connection sees it while the server still runs.
        var row = Assert.Single(backend.Query("SELECT game_id, gaid, score, pairs FROM reports"));
        Assert.Equal("com.example.contrail", row[0]);
        Assert.Equal("g-1", row[1]);
        Assert.Equal(120L, row[2]);
        Assert.Equal([("score", "120"), ("name", hostile), ("is_new_record", "True")], Pairs((string)row[3]!));
    }

    public static IEnumerable<object?[]> MissingIds => Stores.Cross(
    [
        ["games/progress?score=5", "", ""],
        ["games/progress?game_id=&gaid=&score=5", "", ""],
        ["games/progress?game_id=pkg&score=5", "pkg", ""],
        ["games/progress", "", ""],
    ]);

    [Theory]
    [MemberData(nameof(MissingIds))]
    public async Task A_missing_game_id_or_gaid_is_stored_empty(string store, string query, string gameId, string gaid)
    {
        await using var backend = await TestBackend.StartAsync(store: store);
        using var response = await backend.GetAsync(query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var row = Assert.Single(backend.Query("SELECT game_id, gaid FROM reports"));
        Assert.Equal([gameId, gaid], row);
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task Repeated_names_are_all_kept_in_order(string store)
    {
        await using var backend = await TestBackend.StartAsync(store: store);
        using var response = await backend.GetAsync("games/progress?game_id=a&gaid=b&game_id=c&type=x&type=y&score=oops");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var row = Assert.Single(backend.Query("SELECT game_id, gaid, score, pairs FROM reports"));
        Assert.Equal("a", row[0]);
        Assert.Null(row[2]);
        Assert.Equal([("game_id", "c"), ("type", "x"), ("type", "y"), ("score", "oops")], Pairs((string)row[3]!));
    }

    /// <summary>
    /// The five values of 13,500 characters come to 67,500 and must get 400, not 414, so
    /// MaxRequestLineSize has to stay above that. Only the row built to exceed it expects 414.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> AbsurdQueries => new()
    {
        { "games/progress?gaid=a&v=" + new string('x', RequestLimits.MaxValueLength + 1), HttpStatusCode.BadRequest },
        { "games/progress?gaid=a&v=" + string.Concat(Enumerable.Repeat("%20", RequestLimits.MaxValueLength + 1)), HttpStatusCode.BadRequest },
        { "games/progress?gaid=a&" + new string('n', RequestLimits.MaxNameLength + 1) + "=1", HttpStatusCode.BadRequest },
        { "games/progress?" + string.Join("&", Enumerable.Range(0, RequestLimits.MaxPairs + 1).Select(i => $"k{i}=1")), HttpStatusCode.BadRequest },
        { "games/progress?" + string.Join("&", Enumerable.Range(0, 5).Select(i => $"v{i}=" + new string('x', 13_500))), HttpStatusCode.BadRequest },
        { "games/progress?v=" + new string('x', RequestLimits.MaxRequestLineSize + 10), HttpStatusCode.RequestUriTooLong },
        { "c/s?package=p&gaid=" + new string('x', RequestLimits.MaxValueLength + 1), HttpStatusCode.BadRequest },
    };

    [Theory]
    [InlineData(0, HttpStatusCode.OK)]
    [InlineData(1, HttpStatusCode.BadRequest)]
    public async Task A_query_of_exactly_the_limit_is_stored_and_one_character_more_is_refused(int over, HttpStatusCode expected)
    {
        // Four values of 16,000 characters and a fifth that brings the query after the "?" to 64 KiB.
        var query = "gaid=edge" + string.Concat(Enumerable.Range(0, 4).Select(i => $"&v{i}=" + new string('x', 16_000)));
        query += "&w=" + new string('x', RequestLimits.MaxQueryLength - query.Length - 3 + over);
        Assert.Equal(RequestLimits.MaxQueryLength + over, query.Length);
        await using var backend = await TestBackend.StartAsync();

        using var answer = await backend.GetAsync("games/progress?" + query);

        Assert.Equal(expected, answer.StatusCode);
        await backend.StopServerAsync();
        Assert.Equal(over == 0 ? 1L : 0L, (long)backend.Query("SELECT COUNT(*) FROM reports")[0][0]!);
    }

    [Theory]
    [MemberData(nameof(AbsurdQueries))]
    public async Task Absurd_queries_are_refused_and_nothing_is_stored(string query, HttpStatusCode expected)
    {
        await using var backend = await TestBackend.StartAsync();
        using var refused = await backend.GetAsync(query);
        // Shows that the server still works after a refusal, and supplies the one row that may be
        // stored.
        using var next = await backend.GetAsync("games/progress?gaid=after");

        Assert.Equal(expected, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        // Checks are written in the background, so one accepted by mistake might not show up
        // before the stop.
        await backend.StopServerAsync();
        Assert.Equal([["after"]], backend.Query("SELECT gaid FROM reports UNION ALL SELECT gaid FROM vpn_checks"));
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task A_thousand_parallel_requests_are_all_answered_correctly_and_stored(string store)
    {
        // One client sending a thousand at once is what the per-client report limit is there to stop.
        await using var backend = await TestBackend.StartAsync(
            new Dictionary<string, string?>
            {
                ["Backend:VpnAllowedIds:0"] = "friend",
                ["Backend:ReportsPerClientPerSecond"] = "0",
            },
            store: store);

        var requests = Enumerable.Range(0, 1000).Select(async i =>
        {
            if (i % 4 == 3)
            {
                using var check = await backend.GetAsync($"c/s?package=p&gaid={(i % 8 == 3 ? "friend" : "stranger")}");
                var valid = JsonDocument.Parse(await check.Content.ReadAsStringAsync()).RootElement.GetProperty("isValidUser").GetBoolean();
                return (check.StatusCode, valid == (i % 8 == 3));
            }

            using var report = await backend.GetAsync($"games/progress?game_id=p&gaid=parallel-{i}&score={i}");
            return (report.StatusCode, await report.Content.ReadAsStringAsync() == "ok");
        });
        var answers = await Task.WhenAll(requests);

        Assert.All(answers, answer => Assert.Equal((HttpStatusCode.OK, true), answer));
        var stored = backend.Query("SELECT gaid FROM reports").Select(row => (string)row[0]!).ToHashSet();
        Assert.Equal(750, stored.Count);
        Assert.All(Enumerable.Range(0, 1000).Where(i => i % 4 != 3), i => Assert.Contains($"parallel-{i}", stored));
    }

    /// <summary>
    /// The column is a JSON array of two-element arrays in query order: [["type","x"],["type","y"]]
    /// becomes two tuples. A list rather than a dictionary keeps repeated names and their order.
    /// </summary>
    internal static List<(string, string)> Pairs(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateArray()
            .Select(pair => (pair[0].GetString()!, pair[1].GetString()!))
            .ToList();
}
