using Microsoft.Extensions.Configuration;

namespace Contrail.Backend.Tests;

public sealed class ListenAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:0", "http://127.0.0.1:0")]
    [InlineData("http://[::1]:6201", "http://[::1]:6201")]
    [InlineData("http://*:5080", "http://*:5080")]
    [InlineData("http://+:5080", "http://*:5080")]
    [InlineData("http://0.0.0.0:5080", "http://0.0.0.0:5080")]
    [InlineData("http://localhost:5080", "http://localhost:5080")]
    [InlineData("http://127.0.0.1:6000/", "http://127.0.0.1:6000")]
    [InlineData(" http://127.0.0.1:1 ; http://[::1]:2 ", "http://127.0.0.1:1;http://[::1]:2")]
    public void Addresses_that_say_exactly_where_to_listen_are_taken(string given, string kestrel)
    {
        var urls = ListenAddresses.From(Settings(given), "http://127.0.0.1:0");

        Assert.Equal(kestrel, string.Join(";", urls.Select(ListenAddresses.ForKestrel)));
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("http://[::1:6201")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://backend.example:80")]
    [InlineData("http://localhost:0")]
    [InlineData("https://127.0.0.1:443")]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("http://127.0.0.1:80/stats")]
    [InlineData("http://user@127.0.0.1:80")]
    [InlineData("http://127.0.0.1:99999")]
    [InlineData("http://127.0.0.1:1;nonsense")]
    public void Addresses_that_could_bind_wider_or_elsewhere_than_asked_are_settings_errors(string given)
    {
        var error = Assert.Throws<BackendSettingsException>(() => ListenAddresses.From(Settings(given), "http://127.0.0.1:0"));

        Assert.StartsWith("Backend:Urls is '", error.Message);
    }

    private static IConfiguration Settings(string urls) =>
        new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Backend:Urls"] = urls }).Build();
}
