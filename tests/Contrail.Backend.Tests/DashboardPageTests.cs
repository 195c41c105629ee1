using System.Net;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Contrail.Backend.Tests;

public sealed class DashboardPageTests
{
    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task The_page_shows_reports_best_scores_and_checks_with_every_value_encoded(string store)
    {
        await using var backend = await TestBackend.StartAsync(store: store);
        const string script = "<script>alert(1)</script>";
        const string attribute = "\"><img src=x onerror=alert(2)>";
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
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("&quot;&gt;&lt;img src=x onerror=alert(2)&gt;", html);
        Assert.Contains("<td>2026-03-04</td><td>2</td><td>0</td><td>3</td><td>0</td><td>0</td><td>3</td>", html); // today: two players, three games
        Assert.Contains("<td>&quot;&gt;&lt;img src=x onerror=alert(2)&gt;</td><td>70</td><td>2</td>", html); // best of two
        Assert.Contains("<td>quiet</td><td>1</td><td>0</td><td>1</td>", html); // the check: gaid, checks, allowed, refused
        Assert.DoesNotContain(backend.Folder, html);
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

    private const string Token = "0123456789abcdef-maker-token";

    [Theory]
    [InlineData(null, null, "203.0.113.9", HttpStatusCode.Forbidden)]
    [InlineData(null, null, "::ffff:203.0.113.9", HttpStatusCode.Forbidden)]
    [InlineData(null, null, "127.0.0.1", HttpStatusCode.OK)]
    [InlineData(null, null, "::1", HttpStatusCode.OK)]
    [InlineData("true", null, "203.0.113.9", HttpStatusCode.Unauthorized)]
    [InlineData("true", "Bearer " + Token, "203.0.113.9", HttpStatusCode.OK)]
    [InlineData("true", "bearer " + Token, "203.0.113.9", HttpStatusCode.OK)]
    [InlineData("true", "Bearer " + Token + "x", "203.0.113.9", HttpStatusCode.Unauthorized)]
    [InlineData("true", "Bearer 0123456789abcdef", "203.0.113.9", HttpStatusCode.Unauthorized)]
    [InlineData("true", "Basic " + Token, "203.0.113.9", HttpStatusCode.Unauthorized)]
    [InlineData("false", "Bearer " + Token, "203.0.113.9", HttpStatusCode.Forbidden)]
    [InlineData("true", null, "127.0.0.1", HttpStatusCode.OK)]
    public async Task The_page_is_kept_to_the_servers_own_machine_unless_opened_with_a_token(string? allowRemote, string? authorization, string caller, HttpStatusCode expected)
    {
        // The caller's address as the server sees it, set on an in-memory connection: no network needed.
        var folder = Directory.CreateTempSubdirectory("contrail-backend-remote-");
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:DataDirectory"] = folder.FullName,
            ["Backend:DashboardAllowRemote"] = allowRemote,
            ["Backend:DashboardToken"] = Token,
        }).Build();
        var log = new List<string>();
        var (app, options) = BackendHost.Build([], configuration, (_, _, message) => { lock (log) { log.Add(message); } }, builder => builder.WebHost.UseTestServer());
        try
        {
            await app.StartAsync();
            var server = (TestServer)app.Services.GetRequiredService<IServer>();
            Task<HttpContext> Send(string path, string query) => server.SendAsync(context =>
            {
                context.Request.Method = "GET";
                context.Request.Path = path;
                context.Request.QueryString = new QueryString(query);
                if (authorization is not null)
                {
                    context.Request.Headers.Authorization = authorization;
                }

                context.Connection.RemoteIpAddress = IPAddress.Parse(caller);
            });

            var page = await Send("/", "");
            var report = await Send("/games/progress", "?gaid=from-afar");

            Assert.Equal((int)expected, page.Response.StatusCode);
            Assert.Equal(StatusCodes.Status200OK, report.Response.StatusCode);
            if (expected == HttpStatusCode.Unauthorized)
            {
                Assert.StartsWith("Bearer", page.Response.Headers.WWWAuthenticate.ToString());
            }

            await app.StopAsync();
            Assert.DoesNotContain(Token, options.ToString());
            lock (log)
            {
                Assert.DoesNotContain(log, line => line.Contains(Token, StringComparison.Ordinal));
            }
        }
        finally
        {
            await app.DisposeAsync();
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("true", null, "Backend:DashboardToken is empty")]
    [InlineData("true", "", "Backend:DashboardToken is empty")]
    [InlineData(null, "tiny-secret-7", "Backend:DashboardToken is too short")]
    public async Task Opening_the_page_without_a_sound_token_is_a_settings_error_that_never_shows_the_token(string? allowRemote, string? token, string message)
    {
        var error = await Assert.ThrowsAsync<BackendSettingsException>(() => TestBackend.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:DashboardAllowRemote"] = allowRemote,
            ["Backend:DashboardToken"] = token,
        }));

        Assert.Contains(message, error.Message);
        if (!string.IsNullOrEmpty(token))
        {
            Assert.DoesNotContain(token, error.Message);
        }
    }
}
