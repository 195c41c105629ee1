/*
 * Tests the console's page, CSV exports and JSON summary over HTTP, with most tests run on each
 * store. They fill a backend with ConsoleSeed's history or with reports of their own, request the
 * same range in one or more forms, and compare the answers with counts worked out by hand. The
 * HTML is read as text: TableOf and ChartOf cut out one element by its id, and the generated
 * patterns count or pick out pieces of it. Where day or hour matters, the backend's clock decides
 * it, so reports are sent at chosen times. Two tests call the query parser and the CSV field
 * writer directly.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Contrail.Backend.Tests;

public sealed partial class ConsolePageTests
{
    /// <summary>Each chart's bars and total over the seeded history, for the last 7 days and the last 24 hours.</summary>
    public static IEnumerable<object?[]> Charts => Stores.Cross(
    [
        ["", "games", 2, "5"],
        ["", "players", 3, "6"],
        ["", "anonymous", 1, "1"],
        ["", "coins", 3, "59"],
        ["", "logins", 1, "1"],
        ["", "histogram", 5, "5"],
        ["", "events", 5, "7"],
        ["", "impressions", 2, "3"],
        ["", "revenue", 2, "0.07"],
        ["", "vpn", 2, "7"],
        ["?range=24h", "games", 0, "0"],
        ["?range=24h", "coins", 1, "1"],
        ["?range=24h", "events", 3, "4"], // by the events' own times: the afternoon of day 2 is within 24 h
        ["?range=24h", "vpn", 1, "1"],
        ["?from=2026-03-05&to=2026-03-05", "games", 1, "2"],
        ["?from=2026-03-05&to=2026-03-05", "coins", 1, "55"],
        ["?range=30d&game=another.game", "games", 0, "0"],
        ["?range=30d&game=" + ConsoleSeed.Game, "games", 2, "5"],
    ]);

    [Theory]
    [MemberData(nameof(Charts))]
    public async Task Each_chart_has_a_bar_per_day_and_series_with_a_value_and_the_right_total(string store, string query, string chart, int bars, string total)
    {
        await using var backend = await TestBackend.StartAsync(ConsoleSeed.Settings, store: store);
        await ConsoleSeed.SeedAsync(backend);

        using var page = await backend.GetAsync(query);
        var html = await page.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // A bar stands for one day and one series with a value, so a chart can have more bars than
        // days: events shows five bars for a total of 7.
        Assert.Equal((bars, total), ChartOf(html, "chart-" + chart));
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task A_batch_sent_again_and_a_player_of_two_games_are_counted_once_by_day_and_by_range(string store)
    {
        await using var backend = await TestBackend.StartAsync(ConsoleSeed.Settings, store: store);
        await ConsoleSeed.SeedAsync(backend);
        // One player sends three reports on the same day: one for a.game and two for b.game. That
        // is one more player overall, one in each game, and two games for b.game.
        foreach (var game in new[] { "a.game", "b.game", "b.game" })
        {
            using var report = await backend.GetAsync($"games/progress?game_id={game}&gaid=two-games&score=3&is_new_record=True");
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        // The same events are posted again; the 0 checked below means that none was stored a
        // second time, and the unchanged events chart shows that the daily counts did not grow
        // either.
        var again = await ConsoleSeed.PostEventsAsync(backend);

        async Task<(int, string)> Shown(string query, string chart) => ChartOf(await (await backend.GetAsync(query)).Content.ReadAsStringAsync(), "chart-" + chart);
        Assert.Equal(0, again);
        Assert.Equal((5, "7"), await Shown("?range=7d", "events"));
        Assert.Equal((5, "7"), await Shown("?from=2026-03-01&to=2026-03-10", "events"));
        // Day 3 had p2; now also the player of two games, once over all games and once in each.
        Assert.Equal((3, "7"), await Shown("?range=7d", "players"));
        // Filtered to b.game, the player counts once although two games were played, which is why
        // players gives 1 and games gives 2.
        Assert.Equal((1, "1"), await Shown("?range=7d&game=b.game", "players"));
        Assert.Equal((1, "2"), await Shown("?range=7d&game=b.game", "games"));
        Assert.Equal((1, "1"), await Shown("?range=24h&game=a.game", "players"));
    }

    /// <summary>The last 24 h at the server's time: from the start of the hour 23 hours before the current one.</summary>
    [Theory]
    [InlineData("2026-03-05T10:30:00.000Z", "2026-03-04T11:00:00.000Z", "2026-03-05T10:30:01.000Z", false, "2026-03-04T11", "2026-03-05T11")]
    [InlineData("2026-03-05T11:00:00.000Z", "2026-03-04T12:00:00.000Z", "2026-03-05T11:00:01.000Z", false, "2026-03-04T12", "2026-03-05T12")]
    [InlineData("2026-03-05T10:59:59.999Z", "2026-03-04T11:00:00.000Z", "2026-03-05T11:00:00.000Z", false, "2026-03-04T11", "2026-03-05T11")]
    [InlineData("2026-03-05T23:59:59.000Z", "2026-03-05T00:00:00.000Z", "2026-03-06T00:00:00.000Z", true, "2026-03-05T00", "2026-03-06T00")]
    public void The_last_24_hours_are_the_current_hour_and_the_23_whole_hours_before_it(string now, string from, string to, bool wholeDays, string fromHour, string toHour)
    {
        // TryParse returns null when the query is good and otherwise the reason it is refused. The
        // time is passed in, so the cases need no clock.
        Assert.Null(DashboardQuery.TryParse("?range=24h", DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), out var query));

        // The end is the next whole second after now: 10:30:00.000 gives 10:30:01.000, and
        // 10:59:59.999 gives 11:00:00.000. WholeDays holds only in the last case, where both ends
        // fall on midnight.
        Assert.Equal((from, to, wholeDays, true), (query!.FromText, query.ToText, query.WholeDays, query.WholeHours));
        // ToHour is the end rounded up to a whole hour, so the hour in progress is covered: an end
        // of 10:30:01 gives T11, and 11:00:01 gives T12. An end exactly on 11:00:00 stays T11.
        Assert.Equal((fromHour, toHour), (query.FromHour, query.ToHour));
    }

    /// <summary>
    /// Rows on either side of the 24 h window's start, a player seen in two hours of one day and on
    /// the next, and events by their own times: the page, its summary and its exports agree with
    /// the rows, on both stores.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task The_last_24_hours_count_from_the_first_whole_hour_and_each_player_once_a_day(string store)
    {
        await using var backend = await TestBackend.StartAsync(store: store);
        // Sets the backend's clock before sending, so the report is received at that moment. The
        // calls below run forward in time.
        async Task At(string time, string pairs)
        {
            backend.Clock.SetUtcNow(DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture));
            using var response = await backend.GetAsync($"games/progress?game_id=g&{pairs}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // One millisecond before the window opens at 11:00. Its score of 900 would show up in the
        // score export if the boundary were off.
        await At("2026-03-04T10:59:59.999Z", "gaid=before&score=900&is_new_record=True");
        await At("2026-03-04T11:00:00.000Z", "gaid=twice&score=30&is_new_record=True");
        // An empty gaid counts as a report without an advertising id and adds no player.
        await At("2026-03-04T12:16:00.000Z", "gaid=&score=10&amount=1&is_new_record=True");
        await At("2026-03-04T12:17:00.000Z", "gaid=other&type=fb_login&is_new_record=True");
        // Late in the same day, in another slice of the range than its first report.
        await At("2026-03-04T23:50:00.000Z", "gaid=twice&score=10&amount=1&is_new_record=True");
        await At("2026-03-05T09:00:00.000Z", "gaid=twice&score=50&is_new_record=False");
        // The four events arrive together, but two of them happened before 11:00 on the 4th.
        // Counted by arrival there would be four events and a revenue of 0.75; by their own times
        // there are two and 0.25.
        var events = string.Join(",",
            $$"""{"id":"{{1.ToString("x32")}}","time":"2026-03-04T10:59:59.999Z","source":"analytics","name":"app_open","params":[]}""",
            $$"""{"id":"{{2.ToString("x32")}}","time":"2026-03-04T11:00:00.000Z","source":"analytics","name":"app_open","params":[]}""",
            $$"""{"id":"{{3.ToString("x32")}}","time":"2026-03-04T10:30:00.000Z","source":"analytics","name":"ad_impression","params":[["ad_format","BANNER"],["ad_unit_name","u"],["value",0.5]]}""",
            $$"""{"id":"{{4.ToString("x32")}}","time":"2026-03-05T10:00:00.000Z","source":"analytics","name":"ad_impression","params":[["ad_format","BANNER"],["ad_unit_name","u"],["value",0.25]]}""");
        using (var content = new StringContent($$"""{"game_id":"g","batch_id":"b","events":[{{events}}]}""", System.Text.Encoding.UTF8, "application/json"))
        using (var posted = await backend.Http.PostAsync(new Uri(backend.BaseAddress, "analytics/batch"), content))
        {
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }

        // Moves the clock to the moment of viewing, which puts the window's start at 11:00 on the
        // 4th.
        backend.Clock.SetUtcNow(DateTimeOffset.Parse("2026-03-05T10:30:00.000Z", System.Globalization.CultureInfo.InvariantCulture));
        var html = await (await backend.GetAsync("?range=24h")).Content.ReadAsStringAsync();
        using var summary = JsonDocument.Parse(await (await backend.GetAsync("summary.json?range=24h")).Content.ReadAsStringAsync());
        var players = await (await backend.GetAsync("export/players.csv?range=24h")).Content.ReadAsStringAsync();
        var ads = await (await backend.GetAsync("export/ads.csv?range=24h")).Content.ReadAsStringAsync();
        var scores = await (await backend.GetAsync("export/scores.csv?range=24h")).Content.ReadAsStringAsync();

        Assert.Contains("From 2026-03-04T11:00:00.000Z to 2026-03-05T10:30:01.000Z (UTC)", html);
        // Two players on the 4th (twice and other) and one on the 5th (twice again) give 3: a
        // player counts once a day, not once a range.
        Assert.Equal((2, "3"), ChartOf(html, "chart-players"));
        Assert.Equal((2, "2"), ChartOf(html, "chart-events"));
        Assert.Equal((1, "0.25"), ChartOf(html, "chart-revenue"));
        // The histogram takes finished games only, with scores 30 and 50. The two coin reports,
        // each with a score of 10, are left out, as in the score export below.
        Assert.Equal((2, "2"), ChartOf(html, "chart-histogram"));
        // The 4th has four reports: one game, two coins, one of them without a gaid, and one
        // login. The report from 10:59:59.999 is missing although it falls on the same day, so the
        // export keeps to the window and not to whole days.
        Assert.Equal(
            "Day,Players,Reports without an advertising id,Games,Coins picked up,Social logins,Reports\r\n" +
            "2026-03-04,2,1,1,2,1,4\r\n2026-03-05,1,0,1,0,0,1\r\n",
            players);
        Assert.Equal("Day,Format,Unit,Impressions,Revenue (USD)\r\n2026-03-05,BANNER,u,1,0.25\r\n", ads);
        Assert.Equal("Score,Games\r\n30,1\r\n50,1\r\n", scores);
        var totals = summary.RootElement.GetProperty("totals");
        // Five reports are the four of the 4th and the one of the 5th; the two events are one
        // app_open and one ad_impression.
        Assert.Equal([5L, 2L, 1L], new[] { "reports", "events", "ad_impressions" }.Select(n => totals.GetProperty(n).GetInt64()));
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task The_latest_reports_show_their_type_and_stored_new_record_and_page_through_the_range(string store)
    {
        await using var backend = await TestBackend.StartAsync(ConsoleSeed.Settings, store: store);
        await ConsoleSeed.SeedAsync(backend);

        // The 65 seeded reports fill one page of 50 and a second of 15. Page 3 lies past the end
        // and still gives a page, with an empty table instead of an error.
        var first = await (await backend.GetAsync("?range=7d")).Content.ReadAsStringAsync();
        var second = await (await backend.GetAsync("?range=7d&page=2")).Content.ReadAsStringAsync();
        var beyond = await (await backend.GetAsync("?range=7d&page=3")).Content.ReadAsStringAsync();

        Assert.Contains("Page 1 of 2.", first);
        Assert.Contains("href=\"?range=7d&amp;page=2#latest\">Older</a>", first);
        Assert.Equal(50, RowsOf(first, "table-reports"));
        Assert.Equal(15, RowsOf(second, "table-reports"));
        // The link back to the first page carries no page parameter, so page 1 has a single
        // address.
        Assert.Contains("href=\"?range=7d#latest\">Newer</a>", second);
        Assert.Contains("none in this range", TableOf(beyond, "table-reports"));
        // Newest first: the last report of day 3 opens page 1; the first of day 1 closes page 2.
        Assert.Contains("<td>2026-03-06T06:06:07.089Z</td><td>coin</td><td>games.example.contrail</td><td>p2</td><td>10</td><td>True</td>", first);
        Assert.Contains("<td>2026-03-04T05:06:07.089Z</td><td>game_over</td><td>games.example.contrail</td><td>p2</td><td>70</td><td>False</td>", second);
        Assert.Contains("<td>social_login</td><td>games.example.contrail</td><td>p1</td><td></td><td>True</td>", second);
        // One looping player is one row of VPN checks, not six.
        Assert.Contains("<td>looping</td><td>6</td><td>0</td><td>6</td>", TableOf(first, "table-vpn_players"));
        Assert.Equal(2, RowsOf(first, "table-vpn_players"));
        // Paging moves through the latest reports only.
        Assert.Equal(2, RowsOf(second, "table-vpn_players"));
        Assert.Equal(3, RowsOf(second, "table-best"));
        // Players without an advertising id are counted, not listed as a blank best score.
        Assert.Equal(3, RowsOf(first, "table-best"));
        Assert.Contains("<p id=\"totals\">65 reports, 5 games, 59 coins picked up, 1 social logins, 1 reports without an advertising id in this range.</p>", first);
    }

    /// <summary>With and without one player whose games fill the first few hundred places on their own.</summary>
    public static IEnumerable<object?[]> BestScoreCases => Stores.Cross([[0], [250]]);

    [Theory]
    [MemberData(nameof(BestScoreCases))]
    public async Task The_pages_best_scores_are_the_first_fifty_of_the_full_export_ties_included(string store, int championGames)
    {
        // The test sends hundreds of reports in a row from one client and needs each of them
        // accepted; the setting of 0 keeps the per-client rate from turning them away.
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:ReportsPerClientPerSecond"] = "0" }, store: store);
        // The scores 5000 to 5249 lie above all the others, so a page that took its best fifty
        // from the top games, and not per player, would show the champion alone.
        for (var i = 0; i < championGames; i++)
        {
            using var report = await backend.GetAsync($"games/progress?game_id=g&gaid=champion&score={5000 + i}&is_new_record=True");
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        // 70 players; many share a score around the fiftieth place, and some play several games.
        for (var i = 0; i < 70; i++)
        {
            // Players have one, two or three games in turn. Each further game scores one less, so
            // the first is the best and the others must not add rows.
            for (var game = 0; game <= i % 3; game++)
            {
                // 97 is prime and does not divide 7919, so 70 values of i give 70 different names
                // in scrambled order (i = 1 gives player-62, i = 2 gives player-27). The first 40
                // players have best scores from 1000 down to 961 and the other 30 tie at 500, so
                // the fiftieth place falls inside the tie and its order matters.
                using var report = await backend.GetAsync($"games/progress?game_id=g&gaid=player-{(i * 7919) % 97:D2}&score={(i < 40 ? 1000 - i : 500) - game}&is_new_record=True");
                Assert.Equal(HttpStatusCode.OK, report.StatusCode);
            }
        }

        var page = await (await backend.GetAsync("")).Content.ReadAsStringAsync();
        var csv = (await (await backend.GetAsync("export/best.csv")).Content.ReadAsStringAsync()).TrimEnd('\r', '\n').Split("\r\n");
        // Three cells make one row, joined as the CSV writes it. This works because the names and
        // numbers here need neither HTML escaping nor CSV quoting.
        var shown = CellPattern().Matches(TableOf(page, "table-best")).Select(m => m.Groups[1].Value).Chunk(3).Select(c => string.Join(",", c)).ToList();

        // One row per player below the heading: 70, and one more when the champion plays.
        Assert.Equal(championGames == 0 ? 70 : 71, csv.Length - 1);
        Assert.Equal(csv.Skip(1).Take(50), shown);
    }

    /// <summary>
    /// Matches cells that hold plain text; a cell with a tag inside is skipped, which would shift
    /// the groups of three built from the matches.
    /// </summary>
    [GeneratedRegex("<td>([^<]*)</td>")]
    private static partial Regex CellPattern();

    /// <summary>
    /// Each query is paired with a piece of the reason it must be refused with, so a query rejected
    /// for a different cause still fails the test.
    /// </summary>
    public static TheoryData<string, string> BadQueries => new()
    {
        { "?range=1y", "range '1y' is not one of 24h, 7d, 30d" },
        { "?from=2026-03-01", "from and to are both needed" },
        { "?from=2026-03-05&to=2026-03-01", "to is before from" },
        { "?from=2026-13-01&to=2026-13-02", "each a day as yyyy-MM-dd" },
        { "?from=2024-01-01&to=2026-01-01", "longer than 366 days" },
        { "?range=7d&from=2026-03-01&to=2026-03-02", "either range or from and to" },
        { "?page=0", "page is not a whole number" },
        { "?page=-1", "page is not a whole number" },
        { "?page=two", "page is not a whole number" },
        { "?range=7d&range=30d", "'range' is given twice" },
        { "?gaid=x", "unknown parameter 'gaid'" },
        { "?game=" + "%0A", "control characters" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task A_bad_range_game_or_page_is_400_with_a_plain_reason_on_the_page_its_exports_and_summary(string query, string reason)
    {
        await using var backend = await TestBackend.StartAsync();
        // The page, an export and the summary must refuse the query alike, so the same text is
        // sent to all three.
        foreach (var path in new[] { "", "export/reports.csv", "summary.json" })
        {
            using var response = await backend.GetAsync(path + query);

            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task Each_table_exports_as_csv_for_the_range_with_every_row(string store)
    {
        await using var backend = await TestBackend.StartAsync(ConsoleSeed.Settings, store: store);
        await ConsoleSeed.SeedAsync(backend);

        // Fetches an export and returns its lines, heading first. The closing CRLF is checked and
        // cut off so that the split leaves no empty last line. A cell containing CRLF would be
        // split in two; the seeded rows hold none.
        async Task<string[]> Csv(string path)
        {
            using var response = await backend.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("attachment", response.Content.Headers.ContentDisposition?.DispositionType);
            var text = await response.Content.ReadAsStringAsync();
            Assert.EndsWith("\r\n", text);
            return text[..^2].Split("\r\n");
        }

        var reports = await Csv("export/reports.csv?range=7d");
        var reportsOfDay2 = await Csv("export/reports.csv?from=2026-03-05&to=2026-03-05");
        var best = await Csv("export/best.csv?range=30d");
        var players = await Csv("export/players.csv");
        var ads = await Csv("export/ads.csv");
        using var unknown = await backend.GetAsync("export/secrets.csv");

        Assert.Equal(66, reports.Length); // the heading and every report, not one page
        Assert.Equal("Received,Type,game_id,gaid,score,is_new_record,Pairs", reports[0]);
        // The pairs are a JSON array in one cell. It contains commas and quotes, so the cell is
        // quoted and each quote inside it is doubled.
        Assert.Equal("2026-03-06T06:06:07.089Z,coin,games.example.contrail,p2,10,True,\"[[\"\"score\"\",\"\"10\"\"],[\"\"amount\"\",\"\"1\"\"],[\"\"is_new_record\"\",\"\"True\"\"]]\"", reports[1]);
        // The heading and the 57 reports of the 5th, the same number that the players export gives
        // for that day.
        Assert.Equal(58, reportsOfDay2.Length);
        Assert.Equal(["gaid,Best score,Games", "p1,120,2", "p2,70,1", "p3,5,1"], best);
        // The days add up to the seeded totals: 7 + 57 + 1 = 65 reports, 3 + 55 + 1 = 59 coins and
        // 3 + 2 + 0 = 5 games.
        Assert.Equal(
            ["Day,Players,Reports without an advertising id,Games,Coins picked up,Social logins,Reports", "2026-03-04,2,1,3,3,1,7", "2026-03-05,3,0,2,55,0,57", "2026-03-06,1,0,0,1,0,1"],
            players);
        Assert.Equal(["Day,Format,Unit,Impressions,Revenue (USD)", "2026-03-04,BANNER,unit-b,2,0.02", "2026-03-05,INTER,unit-i,1,0.05"], ads);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// Text that starts with =, +, -, @ or a tab gets an apostrophe in front, unless the whole
    /// value is a number: -12 stays as it is while -2+3 becomes '-2+3. Quoting comes after that, so
    /// in the HYPERLINK case the apostrophe stands inside the quotes.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("=HYPERLINK(\"http://x\")", "\"'=HYPERLINK(\"\"http://x\"\")\"")]
    [InlineData("+1+1", "'+1+1")]
    [InlineData("-2+3", "'-2+3")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("-12", "-12")]
    [InlineData("+0.5", "+0.5")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("two\r\nlines", "\"two\r\nlines\"")]
    [InlineData("\tTAB", "'\tTAB")]
    [InlineData("", "")]
    public void A_csv_cell_is_quoted_as_the_standard_asks_and_never_read_as_a_formula(string value, string written)
    {
        Assert.Equal(written, DashboardExport.Field(value));
    }

    [Fact]
    public async Task A_hostile_gaid_reaches_the_csv_as_text_and_not_as_a_formula()
    {
        await using var backend = await TestBackend.StartAsync();
        // The value is escaped so that its spaces and signs arrive as one gaid. It holds no comma,
        // double quote or line break, so the expected cell gains the apostrophe but no quotes.
        using (var report = await backend.GetAsync("games/progress?game_id=g&score=1&gaid=" + Uri.EscapeDataString("=cmd|' /C calc'!A0")))
        {
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        using var csv = await backend.GetAsync("export/best.csv");

        Assert.Equal("gaid,Best score,Games\r\n'=cmd|' /C calc'!A0,1,1\r\n", await csv.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task The_summary_gives_the_ranges_totals_and_days_as_json(string store)
    {
        await using var backend = await TestBackend.StartAsync(ConsoleSeed.Settings, store: store);
        await ConsoleSeed.SeedAsync(backend);

        using var response = await backend.GetAsync("summary.json?range=7d");
        using var summary = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = summary.RootElement;

        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Seven days that include the current one: the clock stands on 2026-03-06, so the range
        // starts on 28 February.
        Assert.Equal("2026-02-28T00:00:00.000Z", root.GetProperty("from").GetString());
        // Without a game in the query the member is present and null, not left out.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("game").ValueKind);
        var totals = root.GetProperty("totals");
        // The last number is not a member of its own: the allowed and refused VPN checks are added
        // up and must give 7.
        Assert.Equal(
            [65, 1, 5, 59, 1, 7, 3, 7],
            new[] { "reports", "reports_without_gaid", "games", "coins", "social_logins", "events", "ad_impressions" }.Select(n => totals.GetProperty(n).GetInt64())
                .Append(totals.GetProperty("vpn_allowed").GetInt64() + totals.GetProperty("vpn_refused").GetInt64()));
        // Compared to nine decimals because the revenue is a sum of floating-point values.
        Assert.Equal(0.07, totals.GetProperty("ad_revenue").GetDouble(), 9);
        var days = root.GetProperty("days").EnumerateArray().ToList();
        // Days without reports are listed too: the seeded reports cover three days, yet seven come
        // back. Counting from 28 February, index 5 is 5 March.
        Assert.Equal(7, days.Count);
        Assert.Equal(("2026-03-05", 55L, 2L), (days[5].GetProperty("day").GetString(), days[5].GetProperty("coins").GetInt64(), days[5].GetProperty("events").GetProperty("app_open").GetInt64()));
    }

    /// <summary>
    /// Returns the text from the table's opening tag up to its first closing tag. A missing id
    /// fails with its name, not with an index error from the slice.
    /// </summary>
    private static string TableOf(string html, string id)
    {
        var start = html.IndexOf($"<table id=\"{id}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no {id} on the page");
        return html[start..html.IndexOf("</table>", start, StringComparison.Ordinal)];
    }

    /// <summary>Data rows: every row but the headings, and none for "none in this range".</summary>
    private static int RowsOf(string html, string id)
    {
        var table = TableOf(html, id);
        // The notice for an empty table is checked first, so that its text is never counted as
        // data. Otherwise one match is taken off for the heading row.
        return table.Contains("none in this range", StringComparison.Ordinal) ? 0 : RowPattern().Matches(table).Count - 1;
    }

    /// <summary>
    /// Matches rows without attributes only; giving a row a class in the page would drop it from
    /// the counts.
    /// </summary>
    [GeneratedRegex("<tr>")]
    private static partial Regex RowPattern();

    /// <summary>
    /// Counts and totals come from the one figure with this id, so bars of the other charts are not
    /// counted. If the figure has no data-total, the group is empty and so is the total returned.
    /// </summary>
    private static (int Bars, string Total) ChartOf(string html, string id)
    {
        var start = html.IndexOf($"<figure id=\"{id}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no {id} on the page");
        var end = html.IndexOf("</figure>", start, StringComparison.Ordinal);
        var figure = html[start..end];
        return (BarPattern().Matches(figure).Count, TotalPattern().Match(figure).Groups[1].Value);
    }

    /// <summary>
    /// Bars are recognised by this exact start of the tag, with class as the first attribute, so
    /// the page's markup and this pattern have to change together.
    /// </summary>
    [GeneratedRegex("<rect class=\"bar\"")]
    private static partial Regex BarPattern();

    [GeneratedRegex("data-total=\"([^\"]*)\"")]
    private static partial Regex TotalPattern();
}
