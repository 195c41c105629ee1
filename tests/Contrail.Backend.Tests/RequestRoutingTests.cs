/*
 * Checks which request paths the embedded server answers, which get 404, and which get 405 because
 * of the method. Each case starts a server of its own through TestBackend, sends one request over
 * loopback and looks at the status and headers. The two refusal tests then stop the server before
 * they query the database, because stopping commits whatever was still waiting to be written.
 */
using System.Net;

namespace Contrail.Backend.Tests;

public sealed class RequestRoutingTests
{
    [Theory]
    [InlineData("c/s?package=p&gaid=g", "application/json")]
    [InlineData("C/S?package=p&gaid=g", "application/json")]
    [InlineData("c/s/?package=p&gaid=g", "application/json")]
    [InlineData("games/progress?game_id=1&score=2", "text/plain")]
    [InlineData("Games/Progress/?game_id=1&score=2", "text/plain")]
    [InlineData("gdpr_consent_games_2/gdpr_game_data_vel.json", "application/json")]
    [InlineData("public-lantern/docs/gdpr_consent.json", "application/json")]
    [InlineData("", "text/html")]
    public async Task Known_paths_answer_whatever_their_case_and_with_one_trailing_slash(string relative, string mediaType)
    {
        await using var backend = await TestBackend.StartAsync();
        using var response = await backend.GetAsync(relative);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("c", HttpStatusCode.NotFound)]
    [InlineData("c/s/x", HttpStatusCode.NotFound)]
    [InlineData("c/s//", HttpStatusCode.NotFound)]
    [InlineData("games/progress.json", HttpStatusCode.NotFound)]
    [InlineData("gdpr_consent_games_2/", HttpStatusCode.NotFound)]
    public async Task Other_paths_are_not_found_and_store_nothing(string relative, HttpStatusCode expected)
    {
        await using var backend = await TestBackend.StartAsync();
        // Every path gets values that a check or a report could store, so a path matched by
        // mistake would leave a row for the query below to find.
        using var response = await backend.GetAsync(relative + "?package=p&gaid=g&game_id=1");

        Assert.Equal(expected, response.StatusCode);
        await backend.StopServerAsync();
        // UNION ALL puts the ids of both tables in one result, so a row in either of them fails
        // the test.
        Assert.Empty(backend.Query("SELECT id FROM vpn_checks UNION ALL SELECT id FROM reports"));
    }

    [Theory]
    [InlineData("POST", "games/progress?game_id=1&gaid=g")]
    [InlineData("PUT", "c/s?package=p&gaid=g")]
    [InlineData("HEAD", "gdpr_consent_games_2/gdpr_game_data_vel.json")]
    [InlineData("DELETE", "")]
    public async Task Another_method_on_a_known_path_is_refused_with_the_one_allowed(string method, string relative)
    {
        await using var backend = await TestBackend.StartAsync();
        // TestBackend.GetAsync can only send GET, so the request is built here against the same
        // base address.
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(backend.BaseAddress, relative));
        using var response = await backend.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient files Allow under the content headers, even for a refusal.
        Assert.Equal(["GET"], response.Content.Headers.Allow);
        await backend.StopServerAsync();
        Assert.Empty(backend.Query("SELECT id FROM vpn_checks UNION ALL SELECT id FROM reports"));
    }
}
