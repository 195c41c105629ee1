/*
 * Checks the two consent documents the backend serves: their content, their compression and how a
 * document file named in the settings replaces the default. Each test starts a backend, with
 * settings and files prepared first where needed, and fetches a document by its path. Compressed
 * answers go through Gunzip so that they can be compared with the plain text. A file that is not a
 * consent document must make the start itself fail, so that test never gets a backend.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json;

namespace Contrail.Backend.Tests;

public sealed class ConsentDocumentTests
{
    private const string MakerPath = "gdpr_consent_games_2/gdpr_game_data_vel.json";
    private const string PublisherPath = "public-lantern/docs/gdpr_consent.json";

    /// <summary>
    /// The Accept-Encoding cases follow HTTP's quality values: gzip;q=0.5 still accepts gzip, while
    /// gzip;q=0 refuses it although the word is present. A client that offers only br gets the
    /// plain form.
    /// </summary>
    [Theory]
    [InlineData(MakerPath, null, false)]
    [InlineData(MakerPath, "gzip", true)]
    [InlineData(MakerPath, "deflate, gzip;q=0.5", true)]
    [InlineData(MakerPath, "gzip;q=0", false)]
    [InlineData(MakerPath, "br", false)]
    [InlineData(PublisherPath, null, false)]
    [InlineData(PublisherPath, "gzip, deflate", true)]
    public async Task Both_documents_are_served_compressed_only_when_the_client_accepts_gzip(string path, string? acceptEncoding, bool compressed)
    {
        await using var backend = await TestBackend.StartAsync();
        // Fetched without an Accept-Encoding header, as the reference the other answer is compared
        // with byte for byte.
        using var plain = await backend.GetAsync(path);
        using var response = await backend.GetAsync(path, request =>
        {
            if (acceptEncoding is not null)
            {
                // Added without validation so that the header goes out as the case writes it.
                request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
            }
        });

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(compressed, response.Content.Headers.ContentEncoding.Contains("gzip"));
        var body = await response.Content.ReadAsByteArrayAsync();
        // 1f 8b are the first two bytes of a gzip stream. Checking them as well as the header
        // catches a body that is labelled but not compressed, and it needs a client that leaves
        // the body as received.
        Assert.Equal(compressed, body is [0x1f, 0x8b, ..]);
        var json = compressed ? Gunzip(body) : body;

        // Both forms carry the document itself: the panel's four texts, with the configured contact.
        var plainBody = await plain.Content.ReadAsByteArrayAsync();
        Assert.Equal(plainBody, json);
        Assert.Equal(plainBody.Length, plain.Content.Headers.ContentLength);
        using var document = JsonDocument.Parse(json);
        var names = document.RootElement.GetProperty("data").EnumerateArray().Select(item => item.GetProperty("name").GetString()).ToList();
        Assert.Equal(["main_text", "analytics_text", "ads_text", "links_to_partners"], names);
        Assert.Contains("data-protection@example.org", document.RootElement.GetProperty("data")[0].GetProperty("text").GetString());
    }

    [Fact]
    public async Task The_default_document_has_the_four_texts_the_panel_reads_with_the_configured_contact()
    {
        await using var backend = await TestBackend.StartAsync(new Dictionary<string, string?> { ["Consent:ContactEmail"] = "dpo@maker.example" });
        using var response = await backend.GetAsync(MakerPath);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        // ToDictionary throws on a repeated name, so a duplicate text fails the test here.
        // Comparing the keys with a list also checks the order of the items.
        var items = document.RootElement.GetProperty("data").EnumerateArray()
            .ToDictionary(item => item.GetProperty("name").GetString()!, item => item.GetProperty("text").GetString()!);
        Assert.Equal(["main_text", "analytics_text", "ads_text", "links_to_partners"], items.Keys);
        Assert.Contains("dpo@maker.example", items["main_text"]);
        Assert.EndsWith(", Marrowlight GmbH", items["analytics_text"]);
        // Eight pieces means seven separators, counting both the commas and the final " and ".
        Assert.Equal(8, items["ads_text"].Split([", ", " and "], StringSplitOptions.None).Length);

        // The panel splits at each line feed and keeps the empty pieces.
        var lines = items["links_to_partners"].Split('\n');
        Assert.Equal(25, lines.Length);
        // Splitting at the line feed alone leaves the carriage return on the end of the line, so
        // it is part of the expected text.
        Assert.Equal("Here are links to our partners' privacy policies:\r", lines[0]);
        Assert.Equal(11, lines.Count(line => line.StartsWith("https://", StringComparison.Ordinal)));
        Assert.Equal("Thanks for coming in here!", lines[^1]);
    }

    [Fact]
    public async Task A_document_file_from_the_settings_is_served_as_it_is_written()
    {
        const string custom = """{"data":[{"name":"main_text","text":"Hallo \u00e4 & <b>"}],"extra":1}""";
        await using var backend = await TestBackend.StartAsync(
            new Dictionary<string, string?> { ["Backend:PublisherConsentDocument"] = "{folder}/publisher.json" },
            folder => File.WriteAllText(Path.Combine(folder, "publisher.json"), custom));

        using var publisher = await backend.GetAsync(PublisherPath, request => request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip"));
        Assert.Equal(custom, System.Text.Encoding.UTF8.GetString(Gunzip(await publisher.Content.ReadAsByteArrayAsync())));
        // Only the publisher's document was replaced; the maker's path must still answer with its
        // own.
        using var maker = await backend.GetAsync(MakerPath);
        Assert.Contains("main_text", await maker.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("not json at all", "is not a consent document")]
    [InlineData("""{"texts":[]}""", "no \"data\" array")]
    [InlineData("""{"data":[{"name":"main_text"}]}""", "item 0")]
    [InlineData("""[1, 2]""", "not an object")]
    public async Task A_document_file_that_is_not_a_consent_document_stops_the_start_with_its_name(string content, string reason)
    {
        // The folder is known only inside the prepare step, so the path is captured there for the
        // check on the message. That step runs before the start fails, which is why file is set by
        // then.
        string? file = null;
        var error = await Assert.ThrowsAsync<BackendSettingsException>(() => TestBackend.StartAsync(
            new Dictionary<string, string?> { ["Backend:ConsentDocument"] = "{folder}/maker.json" },
            folder => File.WriteAllText(file = Path.Combine(folder, "maker.json"), content)));
        Assert.Contains("Backend:ConsentDocument", error.Message);
        Assert.Contains(file!, error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Throws on bytes that are not gzip, so a caller must know that the body is compressed.
    /// </summary>
    private static byte[] Gunzip(byte[] body)
    {
        using var input = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
