/*
 * Covers the server's life inside a host process: the address it takes, what a stop leaves on
 * disk, which settings refuse the start, and which log lines reach the host. Most tests go through
 * TestBackend, whose Log collects the lines the host receives and whose Query reads the database
 * file.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Contrail.Backend.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Two_embedded_servers_get_loopback_addresses_of_their_own()
    {
        // Both servers run at the same time, so a fixed port would make the second one fail.
        await using var first = await TestBackend.StartAsync();
        await using var second = await TestBackend.StartAsync();

        foreach (var address in new[] { first.BaseAddress, second.BaseAddress })
        {
            Assert.Equal("127.0.0.1", address.Host);
            // Port 0 only asks the system for a free port; the address reported must carry the one
            // it picked.
            Assert.NotEqual(0, address.Port);
            Assert.EndsWith("/", address.AbsoluteUri);
        }

        Assert.NotEqual(first.BaseAddress, second.BaseAddress);
        Assert.Contains(first.Log, line => line.Contains(first.BaseAddress.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stopping_commits_what_was_waiting_and_frees_the_file()
    {
        await using var backend = await TestBackend.StartAsync();
        // ToArray starts all 50 requests at once and only once; the bare query would be lazy.
        var sent = Enumerable.Range(0, 50).Select(i => backend.GetAsync($"c/s?package=p&gaid=stop-{i}")).ToArray();
        foreach (var response in await Task.WhenAll(sent))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            response.Dispose();
        }

        await backend.StopServerAsync();

        // A 200 for a check does not mean it is on disk yet, so the stop has to write out whatever
        // is still queued.
        Assert.Equal(50, backend.Query("SELECT gaid FROM vpn_checks").Count);
        // A missing -wal file and an empty one both pass; content left in it would not yet be part
        // of the main file.
        Assert.False(File.Exists(backend.DatabasePath + "-wal") && new FileInfo(backend.DatabasePath + "-wal").Length > 0);
    }

    /// <summary>
    /// The rows cover text for a number, a negative size, a blank contact and unknown names,
    /// including a log level set for a single category.
    /// </summary>
    [Theory]
    [InlineData("Backend:BusyTimeoutMilliseconds", "soon")]
    [InlineData("Backend:MaxDatabaseMegabytes", "-1")]
    [InlineData("Consent:ContactEmail", " ")]
    [InlineData("Backend:Synchronous", "Sometimes")]
    [InlineData("Logging:LogLevel:Default", "Loud")]
    [InlineData("Logging:LogLevel:Contrail.Backend.Stats", "Verbose")]
    public async Task Unusable_settings_stop_the_start_with_the_setting_named(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        var error = await Assert.ThrowsAsync<BackendSettingsException>(() => BackendServer.StartAsync(configuration));
        Assert.Contains(key, error.Message);
    }

    /// <summary>
    /// A level set for Contrail.Backend.Stats silences only the database line, while one for its
    /// parents Contrail.Backend or Contrail silences both. Levels for Microsoft or for the console
    /// alone must leave the host's lines as they are.
    /// </summary>
    [Theory]
    [InlineData("Logging:LogLevel:Default", "Warning", false, false)]
    [InlineData("Logging:LogLevel:Contrail.Backend", "Warning", false, false)]
    [InlineData("Logging:LogLevel:Contrail.Backend.Stats", "Warning", true, false)]
    [InlineData("Logging:LogLevel:Contrail", "None", false, false)]
    [InlineData("Logging:LogLevel:Microsoft", "None", true, true)]
    [InlineData("Logging:Console:LogLevel:Default", "None", true, true)]
    public async Task The_logging_section_decides_which_lines_reach_the_host(string key, string level, bool startLine, bool databaseLine)
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { [key] = level });
        await backend.StopServerAsync();

        Assert.Equal(startLine, backend.Log.Any(line => line.Contains("Backend listening on", StringComparison.Ordinal)));
        Assert.Equal(databaseLine, backend.Log.Any(line => line.Contains("Stats database", StringComparison.Ordinal) && line.Contains("open", StringComparison.Ordinal)));
    }
}
