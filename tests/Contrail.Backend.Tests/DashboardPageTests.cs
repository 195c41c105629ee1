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
        Assert.Contains("<td>3</td>", html); // reports today
        Assert.Contains("<td>&quot;&gt;&lt;img src=x onerror=alert(2)&gt;</td><td>70</td><td>2</td>", html); // best of two
        Assert.Contains("<td>quiet</td><td>true</td><td>false</td>", html); // the check: gaid, vd, answer
    }

    [Fact]
    public async Task Without_a_readable_database_the_page_says_so_with_503()
    {
        await using var backend = await TestBackend.StartAsync(prepare: folder => File.WriteAllText(Path.Combine(folder, "backend.db"), "not a database, just text " + new string('x', 4096)));
        using var page = await backend.GetAsync("");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Contains("cannot be read", await page.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(null, "203.0.113.9", HttpStatusCode.Forbidden)]
    [InlineData(null, "::ffff:203.0.113.9", HttpStatusCode.Forbidden)]
    [InlineData(null, "127.0.0.1", HttpStatusCode.OK)]
    [InlineData(null, "::1", HttpStatusCode.OK)]
    [InlineData("true", "203.0.113.9", HttpStatusCode.OK)]
    public async Task The_page_is_kept_to_the_servers_own_machine_unless_the_setting_opens_it(string? allowRemote, string caller, HttpStatusCode expected)
    {
        // The caller's address as the server sees it, set on an in-memory connection: no network needed.
        var folder = Directory.CreateTempSubdirectory("contrail-backend-remote-");
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:DataDirectory"] = folder.FullName,
            ["Backend:DashboardAllowRemote"] = allowRemote,
        }).Build();
        var (app, _) = BackendHost.Build([], configuration, static (_, _, _) => { }, builder => builder.WebHost.UseTestServer());
        try
        {
            await app.StartAsync();
            var server = (TestServer)app.Services.GetRequiredService<IServer>();
            Task<HttpContext> Send(string path, string query) => server.SendAsync(context =>
            {
                context.Request.Method = "GET";
                context.Request.Path = path;
                context.Request.QueryString = new QueryString(query);
                context.Connection.RemoteIpAddress = IPAddress.Parse(caller);
            });

            var page = await Send("/", "");
            var report = await Send("/games/progress", "?gaid=from-afar");

            Assert.Equal((int)expected, page.Response.StatusCode);
            Assert.Equal(StatusCodes.Status200OK, report.Response.StatusCode);
        }
        finally
        {
            await app.DisposeAsync();
            folder.Delete(recursive: true);
        }
    }
}
