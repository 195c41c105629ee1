/*
 * Checks where RateManager.rateGame sends the player: to the component's own androidAppStoreUrl,
 * or to an address built from IAppServices when that is not set. With no address or no opener it
 * leaves a log line instead. The tests create a World, register fakes in its services, add the
 * component and call rateGame, then read what RecordingOpener or the log collected.
 */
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

    [Fact]
    public void Without_an_address_of_its_own_the_rate_button_opens_the_store_page_of_the_game()
    {
        var world = new World();
        var opener = new RecordingOpener();
        world.Services.Register<IUrlOpener>(opener);
        world.Services.Register<IAppServices>(new StoreApp("https://store.example/apps/details", "com.example.contrail"));
        var rate = new GameObject("RateManager").AddComponent<RateManager>();

        rate.rateGame();

        // The address is the store page, then "?id=", then the package identifier.
        Assert.Equal(["https://store.example/apps/details?id=com.example.contrail"], opener.Opened);
    }

    /// <summary>
    /// The first row has an opener but no address, and no IAppServices to build one from. The
    /// second has an address but no registered opener, so the address shows up in the log.
    /// </summary>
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

        // Comparing the whole list also proves that nothing else was logged since the capture
        // began.
        Assert.Equal([line], log.Lines);
        Assert.Empty(opener.Opened);
    }

    private sealed class StoreApp(string storePage, string package) : IAppServices
    {
        public string PackageIdentifier => package;

        public string CompanyName => "Marrowlight";

        public string StorePage => storePage;

        public bool UsageStatisticsEnabled { get; set; }

        public void Quit()
        {
        }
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
