/*
 * Checks what the server does when its database is damaged, locked or full. In each case reports
 * must answer 503 and the log must name the file, while the consent document is still served.
 * AssertOnlyStatsAreDown holds the checks shared by the damaged and the locked case. The locked
 * and the full case also follow the data: reports work again once the lock goes, and reports
 * answered before the disk filled are still there after a stop.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Contrail.Backend.Tests;

public sealed class StorageFailureTests
{
    [Fact]
    public async Task A_damaged_file_is_named_in_the_log_left_untouched_and_only_stats_answer_503()
    {
        // The file opens with SQLite's 16-byte signature, so it passes for a database at first
        // glance, but the 8192 bytes after it make no valid header or page.
        var damaged = "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xA5, 8192)).ToArray();
        // The callback writes the file into the folder before the server starts, so the server
        // meets it on its first open.
        await using var backend = await TestBackend.StartAsync(
            new Dictionary<string, string?> { ["Backend:VpnAllowedIds:0"] = "friend" },
            folder => File.WriteAllBytes(Path.Combine(folder, "backend.db"), damaged));

        await AssertOnlyStatsAreDown(backend);
        Assert.Contains(backend.Log, line => TestBackend.IsError(line) && line.Contains(backend.DatabasePath, StringComparison.Ordinal) && line.Contains("cannot be used", StringComparison.Ordinal));
        await backend.StopServerAsync();
        // Compared only after the stop, so a write made while closing would show up too.
        Assert.Equal(damaged, File.ReadAllBytes(backend.DatabasePath));
    }

    [Fact]
    public async Task A_file_locked_by_another_program_answers_503_until_the_lock_goes()
    {
        var folder = Directory.CreateTempSubdirectory("contrail-backend-lock-");
        var path = Path.Combine(folder.FullName, "backend.db");
        // Without pooling, Dispose really closes the connection and with it releases the lock; a
        // pooled one could stay open.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        using (var create = holder.CreateCommand())
        {
            // The table is created in a transaction of its own. The exclusive one is deliberately
            // left without COMMIT, so the lock lasts as long as the connection.
            create.CommandText = "CREATE TABLE other (x); BEGIN EXCLUSIVE; INSERT INTO other VALUES (1);";
            create.ExecuteNonQuery();
        }

        try
        {
            // The database is the locked file, not the one in the backend's folder. The short busy
            // timeout keeps the failing requests quick, and the reopen interval of zero fits the
            // single request below, which must succeed right after the lock goes.
            await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?>
            {
                ["Backend:Database"] = path,
                ["Backend:VpnAllowedIds:0"] = "friend",
                ["Backend:BusyTimeoutMilliseconds"] = "100",
                ["Backend:ReopenIntervalSeconds"] = "0",
            });

            await AssertOnlyStatsAreDown(backend);
            Assert.Contains(backend.Log, line => TestBackend.IsError(line) && line.Contains(path, StringComparison.Ordinal) && line.Contains("locked", StringComparison.Ordinal));

            // Closing the connection rolls back the open transaction and frees the file.
            holder.Dispose();
            using var after = await backend.GetAsync("games/progress?gaid=after-the-lock");
            Assert.Equal(HttpStatusCode.OK, after.StatusCode);
            Assert.Contains(backend.Log, line => line.Contains("usable again", StringComparison.Ordinal));
        }
        finally
        {
            // Repeats the Dispose above for the case where an assertion failed first; a second
            // call does nothing. The backend has already been disposed at the end of the try
            // block, so the folder can be deleted.
            holder.Dispose();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_full_disk_answers_503_and_logs_while_everything_answered_before_stays_stored()
    {
        // The size cap fails writes exactly as a full disk does (SQLite's "database or disk is full").
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:MaxDatabaseMegabytes"] = "1" });
        // 200 requests of 15,000 characters carry about 3 million, far more than the 1 MB cap, so
        // the loop should meet the failure well before its own limit.
        var filler = Uri.EscapeDataString(new string('z', 15_000));
        var answered = new List<string>();
        // Starts as OK so that the loop is entered; the first other status ends it, and that
        // request's id is not added to the list.
        HttpStatusCode last = HttpStatusCode.OK;
        for (var i = 0; i < 200 && last == HttpStatusCode.OK; i++)
        {
            using var response = await backend.GetAsync($"games/progress?gaid=fill-{i}&filler={filler}");
            last = response.StatusCode;
            if (last == HttpStatusCode.OK)
            {
                answered.Add($"fill-{i}");
            }
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, last);
        Assert.NotEmpty(answered);
        Assert.Contains(backend.Log, line => TestBackend.IsError(line) && line.Contains("full", StringComparison.Ordinal) && line.Contains(backend.DatabasePath, StringComparison.Ordinal));
        using (var document = await backend.GetAsync("gdpr_consent_games_2/gdpr_game_data_vel.json"))
        {
            Assert.Equal(HttpStatusCode.OK, document.StatusCode);
        }

        await backend.StopServerAsync();
        // The lists must match in order and length: a lost answered report fails, and so does a
        // stored one that was refused.
        Assert.Equal(answered, backend.Query("SELECT gaid FROM reports ORDER BY id").Select(row => (string)row[0]!));
    }

    /// <summary>
    /// The caller must have put "friend" in the allowed ids, because the check has to answer true
    /// even while its record cannot be stored.
    /// </summary>
    private static async Task AssertOnlyStatsAreDown(TestBackend backend)
    {
        using var report = await backend.GetAsync("games/progress?game_id=p&gaid=lost&score=1");
        using var document = await backend.GetAsync("gdpr_consent_games_2/gdpr_game_data_vel.json");
        using var publisher = await backend.GetAsync("public-lantern/docs/gdpr_consent.json");
        using var check = await backend.GetAsync("c/s?package=p&gaid=friend");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, report.StatusCode);
        Assert.Equal(HttpStatusCode.OK, document.StatusCode);
        Assert.Equal(HttpStatusCode.OK, publisher.StatusCode);
        Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        Assert.Equal("{\"isValidUser\":true}", await check.Content.ReadAsStringAsync());
    }
}
