/*
 * Breaks the SQLite store before or while a server uses it, then checks what clients are told,
 * what is logged and what the file holds. Each test runs one in-process TestBackend and brings on
 * one kind of trouble: a damaged file, a foreign lock, a size cap, a file taken away, or a burst
 * of checks. Where the file's final content matters, the test calls StopServerAsync first, because
 * waiting writes are committed only when it returns, and then reads it through Query or as raw
 * bytes. AssertOnlyStatsAreDown holds the checks shared by the damaged and the locked file.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Contrail.Backend.Tests;

public sealed class StorageFailureTests
{
    [Fact]
    public async Task A_damaged_file_is_named_in_the_log_left_untouched_and_only_stats_answer_503()
    {
        // The file begins with SQLite's 16-byte signature, so a look at the signature alone would
        // accept it; the 8192 bytes after it are no valid database.
        var damaged = "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xA5, 8192)).ToArray();
        // The id "friend" is allowed because AssertOnlyStatsAreDown expects a positive VPN answer
        // for it. The callback writes the file before the server starts.
        await using var backend = await TestBackend.StartAsync(
            new Dictionary<string, string?> { ["Backend:VpnAllowedIds:0"] = "friend" },
            folder => File.WriteAllBytes(Path.Combine(folder, "backend.db"), damaged));

        await AssertOnlyStatsAreDown(backend);
        Assert.Contains(backend.Log, line => TestBackend.IsError(line) && line.Contains(backend.DatabasePath, StringComparison.Ordinal) && line.Contains("cannot be used", StringComparison.Ordinal));
        // The bytes are compared after the stop, so a write made while closing would be noticed
        // too.
        await backend.StopServerAsync();
        Assert.Equal(damaged, File.ReadAllBytes(backend.DatabasePath));
    }

    [Fact]
    public async Task A_file_locked_by_another_program_answers_503_until_the_lock_goes()
    {
        var folder = Directory.CreateTempSubdirectory("contrail-backend-lock-");
        var path = Path.Combine(folder.FullName, "backend.db");
        // Without pooling, Dispose really closes the file and gives up the lock; a pooled
        // connection would stay open behind it.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        using (var create = holder.CreateCommand())
        {
            // The table is committed on its own first. The exclusive transaction after it has no
            // COMMIT, so the lock lasts until holder is disposed.
            create.CommandText = "CREATE TABLE other (x); BEGIN EXCLUSIVE; INSERT INTO other VALUES (1);";
            create.ExecuteNonQuery();
        }

        try
        {
            // The database lies outside this backend's own folder, so the log check below looks
            // for path and not for backend.DatabasePath.
            await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?>
            {
                ["Backend:Database"] = path,
                ["Backend:VpnAllowedIds:0"] = "friend",
                ["Backend:BusyTimeoutMilliseconds"] = "100",
                ["Backend:ReopenIntervalSeconds"] = "0",
            });

            await AssertOnlyStatsAreDown(backend);
            Assert.Contains(backend.Log, line => TestBackend.IsError(line) && line.Contains(path, StringComparison.Ordinal) && line.Contains("locked", StringComparison.Ordinal));

            // Disposing rolls the open transaction back and frees the file. With the reopen
            // interval at zero, the very next request is expected to succeed, without a retry.
            holder.Dispose();
            using var after = await backend.GetAsync("games/progress?gaid=after-the-lock");
            Assert.Equal(HttpStatusCode.OK, after.StatusCode);
            Assert.Contains(backend.Log, line => line.Contains("usable again", StringComparison.Ordinal));
        }
        finally
        {
            // Needed when an assertion fails while the lock is still held; after the normal path
            // this second Dispose does nothing. It comes before the folder is deleted, so that the
            // file is closed.
            holder.Dispose();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_full_disk_answers_503_and_logs_while_everything_answered_before_stays_stored()
    {
        // The size cap fails writes exactly as a full disk does (SQLite's "database or disk is full").
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:MaxDatabaseMegabytes"] = "1" });
        // 200 requests would carry 3,000,000 bytes of filler, well over the 1 MB cap, so the loop
        // is expected to meet the cap before it runs out.
        var filler = Uri.EscapeDataString(new string('z', 15_000));
        var answered = new List<string>();
        HttpStatusCode last = HttpStatusCode.OK;
        // Stops at the first status other than 200, so last holds the refusal and answered only
        // what came before it.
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
        // Requests went out one at a time, so id order equals the order of answered. Exact
        // equality also shows that the refused report left no row.
        Assert.Equal(answered, backend.Query("SELECT gaid FROM reports ORDER BY id").Select(row => (string)row[0]!));
    }

    /// <summary>
    /// The cases differ in what the server's open handle sees: a path with no file, a path that now
    /// names another file, and the same file with other content.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced by junk")]
    [InlineData("overwritten with junk")]
    public async Task A_file_taken_away_while_running_never_gets_a_200_the_next_start_will_not_read(string damage)
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:ReopenIntervalSeconds"] = "0" });
        var answered = new List<string>();
        // Accepts either status for a single report but remembers only those answered 200, which
        // are the ones the file is checked against at the end.
        async Task Send(string gaid)
        {
            using var response = await backend.GetAsync($"games/progress?gaid={gaid}");
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {response.StatusCode}");
            if (response.StatusCode == HttpStatusCode.OK)
            {
                answered.Add(gaid);
            }
        }

        await Send("before");
        var junk = Enumerable.Repeat((byte)'j', 8192).ToArray();
        switch (damage)
        {
            case "deleted":
                // The -wal and -shm files belong to the database and go with it; File.Delete does
                // not throw when one of them is absent.
                File.Delete(backend.DatabasePath);
                File.Delete(backend.DatabasePath + "-wal");
                File.Delete(backend.DatabasePath + "-shm");
                break;
            case "replaced by junk":
                // Written beside the database and then moved over it, so the path changes to a
                // different file in one step instead of the open file being altered.
                File.WriteAllBytes(backend.DatabasePath + ".new", junk);
                File.Move(backend.DatabasePath + ".new", backend.DatabasePath, overwrite: true);
                break;
            default:
                // The sharing flags let this open succeed beside the server's own handle.
                // FileMode.Open does not truncate, so only the first 8192 bytes change and a
                // longer file keeps its tail.
                using (var file = new FileStream(backend.DatabasePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                    file.Write(junk);
                }

                break;
        }

        // The first report after the damage must be refused: a 200 here would confirm a report
        // written to a file that the next start cannot read.
        using (var first = await backend.GetAsync("games/progress?gaid=right-after"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        }

        for (var i = 0; i < 5; i++)
        {
            await Send($"later-{i}");
        }

        await backend.StopServerAsync();
        Assert.Contains(backend.Log, line => TestBackend.IsError(line) && line.Contains(backend.DatabasePath, StringComparison.Ordinal) && line.Contains("while the server had it open", StringComparison.Ordinal));

        // What the next start reads: every report answered 200 since the damage is there (a deleted
        // file is made anew; junk is left as it is, and nothing is answered 200 into it).
        var afterDamage = answered.Where(gaid => gaid != "before").ToList();
        // Only a deleted file can be made anew, so here at least one later report must have been
        // answered 200, and the rows must match the list exactly. "before" is left out since it
        // went with the old file.
        if (damage == "deleted")
        {
            Assert.Equal(afterDamage, backend.Query("SELECT gaid FROM reports ORDER BY id").Select(row => (string)row[0]!));
            Assert.NotEmpty(afterDamage);
        }
        else
        {
            Assert.Empty(afterDamage);
            // Only the leading bytes are compared, because the overwritten file may be longer than
            // the junk.
            Assert.Equal(junk, File.ReadAllBytes(backend.DatabasePath)[..junk.Length]);
        }
    }

    [Fact]
    public async Task A_burst_of_vpn_checks_larger_than_the_writers_queue_is_answered_and_recorded_in_full()
    {
        await using var backend = await TestBackend.StartAsync();
        const int checks = 6000;
        var sent = 0;
        // The 64 workers share one counter, and Interlocked gives each number to one worker only:
        // 1 to 6000 are sent, then each worker draws one number above that and stops.
        var workers = Enumerable.Range(0, 64).Select(async _ =>
        {
            while (Interlocked.Increment(ref sent) is var n && n <= checks)
            {
                using var response = await backend.GetAsync($"c/s?package=p&gaid=burst-{n}");
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        });
        await Task.WhenAll(workers);

        await backend.StopServerAsync();
        // Each gaid was sent once, so the distinct count must be 6000; a result that is not a long
        // becomes -1 and fails.
        Assert.Equal(checks, backend.Query("SELECT COUNT(DISTINCT gaid) FROM vpn_checks").Single()[0] is long count ? (int)count : -1);
        Assert.DoesNotContain(backend.Log, line => line.Contains("not recorded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects a backend whose store is unusable and whose settings allow the VPN id "friend". The
    /// report must get 503, while both documents and the check still get 200, the check with its
    /// normal body although it cannot be stored.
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
