using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Prompts.RateUs;

namespace Contrail.Tests.Prompts.RateUs;

public class RateManagerTests
{
    [Fact]
    public void The_rate_button_hands_the_store_page_to_the_url_opener()
    {
        var world = new World();
        var opener = new RecordingOpener();
        world.Services.Register<IUrlOpener>(opener);
        var rate = new GameObject("RateManager").AddComponent<RateManager>();
        rate.androidAppStoreUrl = "https://store.example/details?id=com.example.contrail";

        rate.rateGame();

        Assert.Equal(["https://store.example/details?id=com.example.contrail"], opener.Opened);
    }

    [Theory]
    [InlineData("", true, "Store page: none set")]
    [InlineData("https://store.example/app", false, "Store page: https://store.example/app")]
    public void Without_a_page_or_an_opener_the_rate_button_only_logs(string url, bool withOpener, string line)
    {
        var world = new World();
        var opener = new RecordingOpener();
        if (withOpener)
        {
            world.Services.Register<IUrlOpener>(opener);
        }

        using var log = new LogCapture();
        var rate = new GameObject("RateManager").AddComponent<RateManager>();
        rate.androidAppStoreUrl = url;

        rate.rateGame();

        Assert.Equal([line], log.Lines);
        Assert.Empty(opener.Opened);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
