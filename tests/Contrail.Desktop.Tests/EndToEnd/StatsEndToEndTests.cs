/*
 * Plays a headless game against a server child process and compares three accounts of the same
 * reports: the request URLs in the game's log, the rows in the server's SQLite file and the
 * server's own page. Set-up starts the server first, because composing the world needs its
 * address. The tests then drive time themselves: StepUntil advances frames until a condition
 * holds, Sent reads the log and Rows reads the database. Before comparing, a test steps until no
 * request is in flight, since a request still under way may not have its row yet.
 */
using System.Diagnostics;
using System.Text.Json;
using Contrail.Consent;
using Contrail.Consent.Stats;
using Contrail.Desktop.Configuration;
using Contrail.Desktop.Hosting;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Game.Scoring;
using Contrail.Platform.Local.Composition;
using Microsoft.Data.Sqlite;

namespace Contrail.Desktop.Tests.EndToEnd;

/// <summary>
/// The game headless, composed as the desktop host composes it, with the maker's server started
/// as a child process as the host starts it: what the run reports is what the server stores.
/// </summary>
public sealed class StatsEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Sent finds request lines by this prefix and cuts it off to leave the URL, so it must match
    /// the sender's log text exactly.
    /// </summary>
    private const string RequestPrefix = "RequestString = ";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private BackendProcess? _backend;
    private ComposedWorld? _composed;
    private Autopilot.Autopilot? _pilot;
    private Uri? _server;

    private World World => _composed!.World;

    public async Task InitializeAsync()
    {
        var configuration = HostConfiguration.Build(HostConfiguration.DefaultSettingsFile, new Dictionary<string, string?>
        {
            ["Data:Directory"] = _folder.Path,
            ["Audio:Enabled"] = "false",
            // No consent panel: both consents hold for this launch, so reports carry the identifier.
            ["Ads:Simulation:ConsentDialogState"] = "DoesNotApply",
        });
        var settings = HostConfiguration.Bind(configuration);
        _backend = GameComposition.StartBackend(configuration, _folder.Path)!;
        _server = await _backend.BaseAddress;
        Assert.NotNull(_server);
        // The server address is passed on as a task, and both seeds are fixed so that the pilot
        // and world start from the same state in each run.
        _composed = GameComposition.Compose(configuration, settings, _folder.Path, HostMode.Headless, unattended: true, seed: 5, new CompositionOverrides { DataFolder = _folder.Path, EmbeddedServer = _backend.BaseAddress });
        _pilot = GameComposition.Populate(_composed.World, pauseOnFocusLoss: false, autopilotSeed: 5).Pilot;
    }

    public Task DisposeAsync()
    {
        // The game stops before the server it reports to, and the folder goes last because the
        // server keeps its database there. The null checks cover a set-up that stopped partway.
        _composed?.Shutdown();
        _composed?.Dispose();
        _backend?.Dispose();
        _log.Dispose();
        _folder.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_runs_pickups_and_game_over_arrive_in_the_database_with_their_query_and_the_page_lists_them()
    {
        // Play until the first game over is reported, then leave the game on its game-over screen.
        StepUntil(() => Sent().Any(IsGameOver), frames: 60 * 60 * 10);
        _pilot!.GameObject.SetActive(false);
        // Replies arrive in real time, not in game time, so a frame count means nothing here and
        // the wall clock in StepUntil is the real bound.
        StepUntil(() => NetworkStatsSender.instance!.requestsInFlight == 0, frames: int.MaxValue);

        var sent = Sent();
        // Without at least one pickup report, the check of the pickup rows further down would pass
        // over an empty list.
        Assert.Contains(sent, url => !IsGameOver(url));
        var rows = Rows();
        Assert.Equal(sent.Count, rows.Count);
        var gaid = GAIDGetter.AdvertisingIdentifier;
        Assert.NotEmpty(gaid);
        Assert.All(rows, row => Assert.Equal(("games.marrowlight.contrail", gaid), (row.GameId, row.Gaid)));
        // Both sides are sorted because requests can be stored in another order than they were
        // logged. The game and advertising identifiers are left out of the URL side, as the server
        // keeps them in columns of their own.
        Assert.Equal(
            sent.Select(url => string.Join("&", QueryOf(url).Where(p => p.Key is not ("game_id" or "gaid")))).Order(StringComparer.Ordinal),
            rows.Select(row => string.Join("&", row.Pairs)).Order(StringComparer.Ordinal));

        var finalScore = ScoreHandler.instance!.score;
        var gameOver = Assert.Single(rows, row => !row.Pairs.Any(p => p.Key == "amount"));
        Assert.Equal([new("score", finalScore.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("is_new_record", "True")], gameOver.Pairs);
        // The tuples compare their pair lists by reference, so this leaves out just the game-over
        // row, even if another row had equal contents.
        Assert.All(rows.Where(row => row != gameOver), row =>
        {
            Assert.Equal(["score", "amount", "is_new_record"], row.Pairs.Select(p => p.Key));
            Assert.Equal(["1", "True"], row.Pairs.Skip(1).Select(p => p.Value));
        });

        using var client = new HttpClient();
        var page = await client.GetStringAsync(_server);
        // One row is the game over and each other row carries an amount of 1, so 13 rows must read
        // as 12 coins.
        Assert.Contains($"<p id=\"totals\">{rows.Count} reports, 1 games, {rows.Count - 1} coins picked up, ", page, StringComparison.Ordinal);
        Assert.Contains(gaid, page, StringComparison.Ordinal);
        // The angle brackets make the score a whole element text: 12 does not match inside 120.
        Assert.Contains(">" + finalScore.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<", page, StringComparison.Ordinal);
    }

    [Fact]
    public void Hostile_values_reach_the_server_intact_as_one_value_each()
    {
        StepUntil(() => GAIDGetter.isGaidSet && NetworkStatsSender.instance!._isConsentAllowed, frames: 60 * 60);
        _pilot!.GameObject.SetActive(false);
        StepUntil(() => NetworkStatsSender.instance!.requestsInFlight == 0, frames: int.MaxValue);
        var before = Rows().Count;
        // These values hold characters that have a meaning in a query. Unescaped, "a&score=999"
        // would arrive as two pairs and "before#after" would lose its end. The long one is 6
        // characters times 1750, or 10,500.
        KeyValuePair<string, string>[] hostile =
        [
            new("spaces", "two words  and more"),
            new("amp", "a&score=999"),
            new("equals", "x=y=z"),
            new("hash", "before#after"),
            new("non ascii é", "Grüße, 飛行機 🚀"),
            new("long", string.Concat(Enumerable.Repeat("&=#? é", 1750))),
        ];

        NetworkStatsSender.instance!.SubmitCustomStats(hostile, isNewRecord: false);
        // The row can be in the database before the game has handled the reply, so both are
        // awaited.
        StepUntil(() => Rows().Count == before + 1 && NetworkStatsSender.instance!.requestsInFlight == 0, frames: int.MaxValue);

        Assert.True(hostile[^1].Value.Length >= 10_000);
        var row = Rows()[^1];
        Assert.Equal([.. hostile, new("is_new_record", "False")], row.Pairs);
    }

    private static bool IsGameOver(string url) => !url.Contains("&amount=", StringComparison.Ordinal) && url.Contains("&score=", StringComparison.Ordinal);

    /// <summary>The pairs of a URL's query, decoded as a form is ("+" a space, then %XX).</summary>
    private static List<KeyValuePair<string, string>> QueryOf(string url)
    {
        // The plus signs must go first: "a%2Bb+c" then gives "a+b c", while the other order would
        // turn the escaped plus into a space too.
        static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
        // Splitting at the first equals sign only keeps later ones in the value. A URL without a
        // question mark is read from its start, because IndexOf gives -1.
        return url[(url.IndexOf('?', StringComparison.Ordinal) + 1)..]
            .Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(parts => new KeyValuePair<string, string>(Decode(parts[0]), parts.Length > 1 ? Decode(parts[1]) : string.Empty))
            .ToList();
    }

    private List<string> Sent() =>
        _log.Lines.Where(l => l.StartsWith(RequestPrefix, StringComparison.Ordinal)).Select(l => l[RequestPrefix.Length..]).ToList();

    /// <summary>Steps frames until the condition holds; the game never waits for the network, so a bound on the wall clock stops a hang.</summary>
    private void StepUntil(Func<bool> done, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames && !done(); i++)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "The condition did not hold within two minutes.");
            World.Step(HeadlessLoop.StepSeconds);
        }

        // Asked again because the last permitted step may be the one that fulfilled it.
        Assert.True(done(), $"The condition did not hold within {frames} frames.");
    }

    private List<(string GameId, string Gaid, List<KeyValuePair<string, string>> Pairs)> Rows()
    {
        // Read-only mode keeps the test from creating or changing the file, and without pooling
        // the handle is released at once, so the folder can be deleted.
        var builder = new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder.Path, "backend.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT game_id, gaid, pairs FROM reports ORDER BY id";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, string, List<KeyValuePair<string, string>>)>();
        while (reader.Read())
        {
            // The column holds a JSON array of two-element arrays, such as
            // [["score","3"],["amount","1"]], which keeps the order of the pairs and allows
            // repeated keys.
            var pairs = JsonDocument.Parse(reader.GetString(2)).RootElement.EnumerateArray()
                .Select(pair => new KeyValuePair<string, string>(pair[0].GetString()!, pair[1].GetString()!))
                .ToList();
            rows.Add((reader.GetString(0), reader.GetString(1), pairs));
        }

        return rows;
    }
}
