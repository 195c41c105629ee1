/*
 * Reads the dashboard at the server's root address as a browser would get it. The tests cover the
 * values it shows and their encoding, the answer when the database is unreadable, and who may open
 * it. Data gets in only through the public endpoints, so the page is checked against what real
 * requests stored.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Contrail.Backend.Tests;

public sealed class DashboardPageTests
{
    [Fact]
    public async Task The_page_shows_reports_best_scores_and_checks_with_every_value_encoded()
    {
        await using var backend = await TestBackend.StartAsync();
        // Two ways out of the markup: this one opens an element in plain text, the next first
        // closes a quoted attribute and its tag.
        const string script = "<script>alert(1)</script>";
        const string attribute = "\"><img src=x onerror=alert(2)>";
        // The first two reports share a gaid under different game ids, which gives the best-score
        // row two reports to combine. The second also carries the script text in an extra pair.
        foreach (var query in new[]
        {
            $"games/progress?game_id={Uri.EscapeDataString(script)}&gaid={Uri.EscapeDataString(attribute)}&score=40",
            $"games/progress?game_id=pkg&gaid={Uri.EscapeDataString(attribute)}&score=70&note={Uri.EscapeDataString(script)}",
            "games/progress?game_id=pkg&gaid=quiet&score=10",
        })
        {
            using var stored = await backend.GetAsync(query);
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        }

        using (var check = await backend.GetAsync($"c/s?package={Uri.EscapeDataString(script)}&gaid=quiet", r => r.Headers.Add("vd", "true")))
        {
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        }

        // Checks are recorded in the background; a restart commits them.
        await backend.StopServerAsync();
        await backend.StartServerAsync();
        using var page = await backend.GetAsync("");
        var html = await page.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        // The page may hold no script or image of its own either, since any such tag would fail
        // these two checks.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("&quot;&gt;&lt;img src=x onerror=alert(2)&gt;", html);
        // Three reports were sent; the c/s request must not be counted among them.
        Assert.Contains("<td>3</td>", html); // reports today
        // Scores 40 and 70 came from one gaid in two games: the row shows the higher score and a
        // count of 2, so it is grouped by gaid, not by game.
        Assert.Contains("<td>&quot;&gt;&lt;img src=x onerror=alert(2)&gt;</td><td>70</td><td>2</td>", html); // best of two
        Assert.Contains("<td>quiet</td><td>true</td><td>false</td>", html); // the check: gaid, vd, answer
    }

    [Fact]
    public async Task Without_a_readable_database_the_page_says_so_with_503()
    {
        // SQLite takes an empty file for a new database, so the file needs real content that does
        // not begin with its header. The start must still succeed, as the fault is expected only
        // in the page's answer.
        await using var backend = await TestBackend.StartAsync(prepare: folder => File.WriteAllText(Path.Combine(folder, "backend.db"), "not a database, just text " + new string('x', 4096)));
        using var page = await backend.GetAsync("");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Contains("cannot be read", await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The null row leaves the setting without a value, which must mean closed.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Forbidden)]
    [InlineData("true", HttpStatusCode.OK)]
    public async Task The_page_is_kept_to_the_servers_own_machine_unless_the_setting_opens_it(string? allowRemote, HttpStatusCode expected)
    {
        // A caller from another machine, as the server sees it: the same machine over its network address.
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(card => card.OperationalStatus == OperationalStatus.Up)
            .SelectMany(card => card.GetIPProperties().UnicastAddresses)
            .Select(unicast => unicast.Address)
            .FirstOrDefault(ip => ip.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip));
        // Without such an address the test passes without having checked anything.
        if (address is null)
        {
            return; // No network address on this machine to come from.
        }

        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:Urls"] = $"http://{address}:0",
            ["Backend:DashboardAllowRemote"] = allowRemote,
        });
        using var page = await backend.GetAsync("");
        // Reports must be accepted from other machines in both rows; only the page is restricted.
        using var report = await backend.GetAsync("games/progress?gaid=from-afar");

        Assert.Equal(expected, page.StatusCode);
        Assert.Equal(HttpStatusCode.OK, report.StatusCode);
    }
}
