namespace Contrail.Shared;

/// <summary>
/// The consent texts written by the maker, in one place: the maker's server serves them when no
/// document file is configured, and the game shows them when the downloaded document cannot be read.
/// This file is compiled into both programs (neither references the other), so the two never drift.
/// </summary>
internal static class BuiltInConsentTexts
{
    public const string Maker = "Marrowlight GmbH";

    public const string AnalyticsText = "Cloudberry Analytics, Northwind Crash Reports, " + Maker;

    public const string AdsText =
        "Brightfield Ads, Kestrel Mediation, Lumen Exchange, Pinewood Media, Quartz Rewards, "
        + "Saffron Network, Tidewater Ads and Vantage Video";

    private static readonly string[] PolicyAddresses =
    [
        "https://marrowlight.games/privacy",
        "https://cloudberry-analytics.example/privacy",
        "https://northwind-crash.example/legal/privacy",
        "https://brightfield-ads.example/privacy-policy",
        "https://kestrel-mediation.example/privacy",
        "https://lumen-exchange.example/privacy",
        "https://pinewood.media.example/privacy",
        "https://quartz-rewards.example/policies/privacy",
        "https://saffron-network.example/privacy",
        "https://tidewater-ads.example/privacy",
        "https://vantage-video.example/privacy",
    ];

    public static string MainText(string contactEmail) =>
        "Hi, and welcome aboard! We are Marrowlight, a small team that makes games like this one. "
        + "With your consent we use data from your device to tune the game's mechanics, to keep it "
        + "stable on as many devices as we can, and to show you ads that fit you better. You can change "
        + "your mind at any time with the privacy button on the main menu, or write to our data "
        + "protection contact at " + contactEmail + " and we will withdraw your consent. Thanks for flying with us!";

    /// <summary>
    /// The header, each address followed by an empty line, and the two closing lines, joined by
    /// CR LF: 25 lines, as the game's link list lays them out.
    /// </summary>
    public static string LinksToPartners()
    {
        var lines = new List<string> { "Here are links to our partners' privacy policies:" };
        foreach (var address in PolicyAddresses)
        {
            lines.Add(address);
            lines.Add(string.Empty);
        }

        lines.Add("How your data makes this game better!");
        lines.Add("Thanks for coming in here!");
        return string.Join("\r\n", lines);
    }
}
