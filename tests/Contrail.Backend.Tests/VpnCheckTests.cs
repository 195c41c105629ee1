/*
 * Tests the backend's c/s request, which answers whether an advertising id is on the configured
 * list and records the check in vpn_checks. Each theory case starts a backend on the given store,
 * sends one request and checks the JSON, then stops the server before it reads the recorded row.
 * The last test covers the list written as a single setting value.
 */
using System.Net;
using System.Text.Json;

namespace Contrail.Backend.Tests;

public sealed class VpnCheckTests
{
    private static readonly Dictionary<string, string?> Allowed = new()
    {
        ["Backend:VpnAllowedIds:0"] = "38400000-8cf0-11bd-b23e-10b96e40000d",
        ["Backend:VpnAllowedIds:1"] = "tester-2",
    };

    /// <summary>
    /// Each row holds the query, the vd header (null for none) and the expected answer; the store
    /// comes in as the theory's first argument. The third id differs from the first only in the
    /// case of its letters and is refused, so ids must match exactly.
    /// </summary>
    public static IEnumerable<object?[]> Checks => Stores.Cross(
    [
        ["?package=com.example.contrail&gaid=38400000-8cf0-11bd-b23e-10b96e40000d", "true", true],
        ["?package=com.example.contrail&gaid=tester-2", "false", true],
        ["?package=com.example.contrail&gaid=38400000-8CF0-11BD-B23E-10B96E40000D", "true", false],
        ["?package=com.example.contrail&gaid=someone-else", "true", false],
        ["?package=com.example.contrail&gaid=", "true", false],
        ["?package=com.example.contrail", "true", false],
        ["?package=com.example.contrail&gaid=tester-2", null, true],
    ]);

    [Theory]
    [MemberData(nameof(Checks))]
    public async Task Only_listed_advertising_ids_are_valid_users_and_every_check_is_recorded(string store, string query, string? vd, bool valid)
    {
        await using var backend = await TestBackend.StartAsync(Allowed, store: store);
        using var response = await backend.GetAsync("c/s" + query, request =>
        {
            if (vd is not null)
            {
                request.Headers.Add("vd", vd);
            }
        });

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(valid, answer.RootElement.GetProperty("isValidUser").GetBoolean());

        // The record does not hold up the answer; stopping the server commits it.
        await backend.StopServerAsync();
        var row = Assert.Single(backend.Query("SELECT package, gaid, vd, is_valid_user, received FROM vpn_checks"));
        Assert.Equal("com.example.contrail", row[0]);
        // The id is the last parameter in these queries, so everything after "gaid=" is the
        // expected value: "&gaid=tester-2" gives "tester-2". A missing parameter is recorded as an
        // empty string, just like an empty one.
        Assert.Equal(query.Contains("gaid=", StringComparison.Ordinal) ? query[(query.IndexOf("gaid=", StringComparison.Ordinal) + 5)..] : "", row[1]);
        Assert.Equal(vd, row[2]);
        Assert.Equal(valid ? 1L : 0L, row[3]);
        // Stamped by the server's clock, in UTC, to the millisecond.
        Assert.Equal("2026-03-04T05:06:07.089Z", row[4]);
    }

    [Fact]
    public async Task One_setting_value_may_list_several_allowed_ids()
    {
        // Commas and semicolons both separate ids, and the space after the comma is not part of
        // "second". The unsplit text "first, second" must therefore be refused as an id.
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Backend:VpnAllowedIds"] = "first, second;third" });
        foreach (var (gaid, valid) in new[] { ("first", true), ("second", true), ("third", true), ("first, second", false) })
        {
            using var response = await backend.GetAsync($"c/s?package=p&gaid={Uri.EscapeDataString(gaid)}");
            Assert.Equal($"{{\"isValidUser\":{(valid ? "true" : "false")}}}", await response.Content.ReadAsStringAsync());
        }
    }
}
