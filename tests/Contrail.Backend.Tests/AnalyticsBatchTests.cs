/*
 * Tests the analytics/batch endpoint of a running backend, from the HTTP answer through to the
 * rows in its store. Most tests build JSON with Batch, send it through PostAsync or PostRawAsync,
 * and then query the tables directly. Others let the game's own queue and uploader do the sending,
 * or start the backend on a store that holds only the first migration. The last test covers the
 * kind given to a single report. Tests start their own backend, so the row counts they assert
 * include nothing from another test.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Contrail.Platform;
using Contrail.Platform.Local.Analytics;
using Contrail.Platform.Local.Http;
using Microsoft.Data.Sqlite;

namespace Contrail.Backend.Tests;

public sealed class AnalyticsBatchTests
{
    /// <summary>
    /// Its time is about five seconds before Launch's, so ordering the stored rows by time puts
    /// this event first whatever order they were sent in.
    /// </summary>
    private const string Impression =
        """{"id":"0123456789abcdef0123456789abcdef","time":"2027-01-02T13:59:55.027Z","source":"analytics","name":"ad_impression","params":[["ad_platform","MaxAds"],["ad_unit_name","unit-7"],["ad_format","INTER"],["value",0.0123],["currency","USD"]]}""";

    /// <summary>
    /// An event without parameters. The bad batches are made by replacing exact pieces of this
    /// text; if the text changes and a piece no longer matches, Replace changes nothing and the
    /// batch stays valid.
    /// </summary>
    private const string Launch =
        """{"id":"fedcba9876543210fedcba9876543210","time":"2027-01-02T14:00:00.000Z","source":"social","name":"first_app_launch_custom","params":[]}""";

    /// <summary>
    /// Events are joined as raw text and not parsed, so a malformed event reaches the backend
    /// exactly as written. The batch_id is the same in each batch built here.
    /// </summary>
    private static string Batch(params string[] events) =>
        """{"game_id":"games.example.contrail","batch_id":"00000000000000000000000000000001","events":[""" + string.Join(",", events) + "]}";

    /// <summary>
    /// Compresses the body and names the encoding together, so header and bytes agree. Tests that
    /// need them to disagree call PostRawAsync instead.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostAsync(TestBackend backend, string json, bool gzip = true, string type = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        return await PostRawAsync(backend, gzip ? Gzip(bytes) : bytes, gzip ? "gzip" : null, type);
    }

    /// <summary>
    /// Sends the bytes untouched under whatever encoding the caller names; null sends no
    /// Content-Encoding header. The status and body are read before the response is disposed.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostRawAsync(TestBackend backend, byte[] body, string? encoding, string type = "application/json")
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        if (encoding is not null)
        {
            content.Headers.ContentEncoding.Add(encoding);
        }

        using var response = await backend.Http.PostAsync(new Uri(backend.BaseAddress, "analytics/batch"), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A report answered means the writer has opened the store and made its tables.</summary>
    private static async Task StoreOpenAsync(TestBackend backend)
    {
        using var report = await backend.GetAsync("games/progress?game_id=probe");
        Assert.Equal(HttpStatusCode.OK, report.StatusCode);
    }

    private static byte[] Gzip(byte[] body)
    {
        using var compressed = new MemoryStream();
        // The inner using must end before ToArray is called: GZipStream writes its last block and
        // trailer on disposal, and without them the result would be a truncated stream.
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(body);
        }

        return compressed.ToArray();
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task A_batch_is_stored_once_whatever_is_sent_again_and_answered_after_the_commit(string store)
    {
        await using var backend = await TestBackend.StartAsync(store: store);

        // Impression appears twice in this batch, so three events sent give two stored. The second
        // post brings the same two ids in another order and uncompressed, and stores none.
        var first = await PostAsync(backend, Batch(Impression, Launch, Impression));
        // Answered means committed: a second connection sees both events now.
        var rows = backend.Query("SELECT event_id, received, time, game_id, source, name, ad_format, ad_unit, revenue, params FROM events ORDER BY time");
        var again = await PostAsync(backend, Batch(Launch, Impression), gzip: false);

        Assert.Equal((HttpStatusCode.OK, """{"stored":2}"""), first);
        Assert.Equal((HttpStatusCode.OK, """{"stored":0}"""), again);
        Assert.Equal(2, rows.Count);
        // These are the first nine columns of the query. The received time is the backend's own,
        // as nothing in the batch carries it, while the time column keeps what the event said.
        Assert.Equal(
            ["0123456789abcdef0123456789abcdef", "2026-03-04T05:06:07.089Z", "2027-01-02T13:59:55.027Z", "games.example.contrail", "analytics", "ad_impression", "INTER", "unit-7", 0.0123],
            rows[0][..9]);
        Assert.Contains("""["currency","USD"]""", (string)rows[0][9]!);
        // Columns 4 to 8 are source, name, ad_format, ad_unit and revenue. An event without ad
        // parameters leaves the last three null.
        Assert.Equal(["social", "first_app_launch_custom", null, null, null], rows[1][4..9]);
        Assert.Single(backend.Query("SELECT COUNT(*) FROM events"), r => (long)r[0]! == 2);
    }

    /// <summary>
    /// Stores.Cross combines the bodies with the stores, so the test receives a store name and then
    /// the JSON. The bodies range from text that is not JSON, through a wrong envelope, to a single
    /// bad field inside an otherwise valid event.
    /// </summary>
    public static IEnumerable<object?[]> BadBatches => Stores.Cross(
    [
        ["not json at all"],
        ["""["an array"]"""],
        ["""{"events":[]}"""],
        ["""{"game_id":"","events":[]}"""],
        ["""{"game_id":"g","events":{}}"""],
        ["""{"game_id":"g","events":[42]}"""],
        [Batch(Launch.Replace("\"id\":\"fedcba9876543210fedcba9876543210\",", ""))],
        [Batch(Launch.Replace("fedcba9876543210fedcba9876543210", "'; DROP TABLE events; --"))],
        [Batch(Launch.Replace("2027-01-02T14:00:00.000Z", "yesterday"))],
        [Batch(Launch.Replace("\"name\":\"first_app_launch_custom\"", "\"name\":\"\""))],
        [Batch(Launch.Replace("\"params\":[]", "\"params\":[[\"a\"]]"))],
        [Batch(Launch.Replace("\"params\":[]", "\"params\":[[\"a\",{\"b\":1}]]"))],
        [Batch(Launch.Replace("\"params\":[]", "\"params\":[[\"a\",\"nul \\u0000 inside\"]]"))],
        // One bad event spoils the batch: none of it is kept.
        [Batch(Impression, Launch.Replace("\"source\":\"social\",", ""))],
    ]);

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_with_400_and_nothing_of_it_is_stored(string store, string json)
    {
        await using var backend = await TestBackend.StartAsync(store: store);

        var (status, body) = await PostAsync(backend, json);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotEmpty(body);
        // A refused batch does not show that the store is ready, so a report is sent first;
        // otherwise the query could run before the events table exists.
        await StoreOpenAsync(backend);
        Assert.Empty(backend.Query("SELECT id FROM events"));
    }

    [Fact]
    public async Task Too_many_events_or_too_many_bytes_are_413_and_a_body_that_is_not_what_it_says_is_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        // One event over the limit. Formatting the index as x32 gives 32 hex digits, so the ids
        // are distinct and as long as the one they replace, and the count is the only thing wrong
        // with the batch.
        var many = Batch([.. Enumerable.Range(0, AnalyticsIngest.MaxEvents + 1).Select(i => Launch.Replace("fedcba9876543210fedcba9876543210", i.ToString("x32")))]);
        // The padding alone is MaxBodyBytes long, so the JSON around it takes the body over the
        // limit. A run of one letter also compresses to very little, which the gzip case below
        // depends on.
        var huge = Batch(Launch.Replace("\"params\":[]", "\"params\":[[\"pad\",\"" + new string('x', AnalyticsIngest.MaxBodyBytes) + "\"]]"));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(backend, many)).Status);
        // Small once compressed, too large once inflated.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(backend, huge)).Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(backend, huge, gzip: false)).Status);
        // Plain JSON labelled gzip is a 400, because the encoding is supported but the bytes do
        // not match it. A content type or encoding the endpoint does not take, such as text/plain
        // or br, is a 415.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostRawAsync(backend, Encoding.UTF8.GetBytes(Batch(Launch)), "gzip")).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await PostAsync(backend, Batch(Launch), type: "text/plain")).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await PostRawAsync(backend, Encoding.UTF8.GetBytes(Batch(Launch)), "br")).Status);
        // Exactly MaxEvents is still accepted, which fixes the limit as inclusive. The count that
        // follows would be higher had the single Launch event of the refused requests been kept.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(backend, Batch([.. Enumerable.Range(0, AnalyticsIngest.MaxEvents).Select(i => Launch.Replace("fedcba9876543210fedcba9876543210", i.ToString("x32")))]))).Status);
        Assert.Single(backend.Query("SELECT COUNT(*) FROM events"), r => (long)r[0]! == AnalyticsIngest.MaxEvents);
    }

    [Fact]
    public async Task A_batch_to_an_unknown_host_name_is_refused_like_any_other_request()
    {
        await using var backend = await TestBackend.StartAsync();
        // The request is built by hand because the Host header has to be set on the message
        // itself. The connection still goes to the backend's real address; only the name in the
        // header is foreign.
        using var content = new ByteArrayContent(Gzip(Encoding.UTF8.GetBytes(Batch(Launch))));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.BaseAddress, "analytics/batch")) { Content = content };
        request.Headers.Host = "attacker.example";

        using var response = await backend.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        await StoreOpenAsync(backend);
        Assert.Empty(backend.Query("SELECT id FROM events"));
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task The_games_own_uploader_delivers_its_queue_and_each_event_is_stored_once(string store)
    {
        await using var backend = await TestBackend.StartAsync(store: store);
        var folder = Directory.CreateTempSubdirectory("contrail-analytics-queue-");
        try
        {
            // With a batch size of 50, 230 events make four full batches and leave 30 over, so the
            // test passes only if a batch that is not full is delivered too.
            const int events = 230;
            using (var queue = new AnalyticsQueue(folder.FullName, TimeProvider.System))
            {
                for (var i = 0; i < events; i++)
                {
                    // Both kinds of event carry ad_format, but only those where i is divisible by
                    // 3 are named ad_impression. The count of BANNER rows at the end rests on that
                    // difference.
                    queue.Enqueue(i % 2 == 0 ? "analytics" : "social", i % 3 == 0 ? "ad_impression" : "app_launch", [AnalyticsParameter.Of("ad_format", "BANNER"), AnalyticsParameter.Of("value", i / 1000.0)]);
                }

                using var http = new HttpService();
                var address = new Uri(backend.BaseAddress, "analytics/batch").ToString();
                using var uploader = new AnalyticsUploader(queue, new AnalyticsSettings { BatchSize = 50, MaxBatchAgeSeconds = 0.1 }, "games.example.contrail", Task.FromResult(address), http, TimeProvider.System);
                // Delivery runs in the background, so the test polls. After 30 seconds the loop
                // gives up and the assertion below reports how many events arrived, instead of the
                // test hanging.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (uploader.DeliveredEvents < events && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(20);
                }

                Assert.Equal(events, uploader.DeliveredEvents);
                // An empty queue shows that delivered events were also removed. The enclosing
                // block then disposes the uploader, the HTTP service and the queue, in that order,
                // before the folder is deleted.
                Assert.Equal(0, queue.Count);
            }

            var rows = backend.Query("SELECT COUNT(*), COUNT(DISTINCT event_id), SUM(CASE WHEN ad_format = 'BANNER' THEN 1 ELSE 0 END), MIN(game_id) FROM events");
            // Equal total and distinct counts mean no event was stored twice. The ad_format column
            // is filled for ad_impression events alone: i = 0, 3, … 228 gives 77, and (230 + 2) /
            // 3 in whole numbers is 77 as well.
            Assert.Equal([(long)events, (long)events, (long)((events + 2) / 3), "games.example.contrail"], rows.Single());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_store_from_before_the_events_gets_them_and_its_reports_get_their_kind()
    {
        // The prepare step builds a store at version 1: the version table, the first migration and
        // four reports that have no kind yet. Pooling is off so that the file is released once the
        // connection is disposed.
        await using var backend = await TestBackend.StartAsync(prepare: folder =>
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = StoreMigrations.VersionTable + ";" + StoreMigrations.Sqlite[0] + """
                INSERT INTO schema_version VALUES (1);
                INSERT INTO reports (received, game_id, gaid, score, pairs) VALUES
                  ('2026-03-01T00:00:00.000Z', 'g', 'a', 120, '[["score","120"],["is_new_record","False"]]'),
                  ('2026-03-01T00:00:01.000Z', 'g', 'a', 10, '[["score","10"],["amount","1"],["is_new_record","True"]]'),
                  ('2026-03-01T00:00:02.000Z', 'g', 'a', NULL, '[["type","fb_login"],["is_new_record","True"]]'),
                  ('2026-03-01T00:00:03.000Z', 'g', 'a', NULL, '[["note","amount"]]');
                """;
            command.ExecuteNonQuery();
        });

        // An answered batch shows that the store was opened and brought up to date, and it
        // supplies the event that the hourly comparison at the end needs.
        var (status, _) = await PostAsync(backend, Batch(Launch));

        Assert.Equal(HttpStatusCode.OK, status);
        // A score alone makes game_over, a score with an amount makes coin, and type fb_login
        // makes social_login. The fourth row has "amount" as a value and not as a key, so it must
        // stay other.
        Assert.Equal(
            ["game_over", "coin", "social_login", "other"],
            backend.Query("SELECT kind FROM reports ORDER BY id").Select(r => r[0]));
        // The stored version equals the number of migrations, so this line needs no change when
        // one is added.
        Assert.Equal([(long)StoreMigrations.Sqlite.Length], backend.Query("SELECT version FROM schema_version").Single());
        // The per-day tables are filled from the rows already there.
        Assert.Equal(
            [["2026-03-01", "g", 4L, 0L, 1L, 1L, 1L, 1L]],
            backend.Query("SELECT day, game_id, reports, without_gaid, games, coins, logins, players FROM daily_reports"));
        Assert.Equal([["2026-03-01", 1L]], backend.Query("SELECT day, players FROM daily_totals"));
        // Only the game_over score of 120 is counted; the coin report's score of 10 is left out.
        Assert.Equal([["2026-03-01", "g", 120L, 1L]], backend.Query("SELECT day, game_id, score, games FROM daily_scores"));
        // And the per-hour tables, beside the batch's own event (its hour is its own time's).
        Assert.Equal(
            [["2026-03-01T00", "g", 4L, 0L, 1L, 1L, 1L]],
            backend.Query("SELECT hour, game_id, reports, without_gaid, games, coins, logins FROM hourly_reports"));
        Assert.Equal([["2026-03-01T00", "g", 120L, 1L]], backend.Query("SELECT hour, game_id, score, games FROM hourly_scores"));
        // The expected rows are grouped from the events themselves. The first 13 characters of a
        // time are its day and hour, such as 2027-01-02T14.
        Assert.Equal(
            backend.Query("SELECT substr(time, 1, 13), game_id, name, COUNT(*) FROM events GROUP BY substr(time, 1, 13), game_id, name ORDER BY 1, 2, 3"),
            backend.Query("SELECT hour, game_id, name, events FROM hourly_events ORDER BY 1, 2, 3"));
    }

    [Theory]
    [InlineData("games/progress?game_id=g&score=120&is_new_record=True", "game_over")]
    [InlineData("games/progress?game_id=g&score=10&amount=1&is_new_record=True", "coin")]
    [InlineData("games/progress?game_id=g&type=fb_login&is_new_record=True", "social_login")]
    [InlineData("games/progress?game_id=g&type=other&is_new_record=True", "other")]
    public async Task A_report_is_stored_with_the_kind_its_pairs_make_it(string query, string kind)
    {
        // The store starts empty, so the one report sent is the only row and Single also checks
        // that it was stored once.
        await using var backend = await TestBackend.StartAsync();
        using var response = await backend.GetAsync(query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([kind], backend.Query("SELECT kind FROM reports").Single());
    }
}
