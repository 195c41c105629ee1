/*
 * Checks how LogFilter picks a minimum level for a category and how FilteredLogSink applies it.
 * Most tests share one rule table with nested prefixes; MinimumFor shows the chosen level,
 * IsEnabled the decision, and the sink test the effect on entries that are written.
 */
using Contrail.Engine.Logging;

namespace Contrail.Engine.Tests.Logging;

public sealed class LogFilterTests
{
    /// <summary>
    /// The prefixes overlap on purpose, so that the order of precedence shows. A null level
    /// silences a category entirely, and the lower-case key checks that case is ignored.
    /// </summary>
    private static readonly LogFilter Rules = new(
        LogLevel.Warning,
        new Dictionary<string, LogLevel?>
        {
            ["Contrail.Ads"] = LogLevel.Info,
            ["Contrail.Ads.Units"] = LogLevel.Error,
            ["contrail.platform.local"] = null,
            ["Contrail.Ads.Units.AdUnit"] = LogLevel.Warning,
        });

    /// <summary>
    /// Contrail.Ads.Units.BannerAdUnit matches both Contrail.Ads (Info) and Contrail.Ads.Units
    /// (Error), and the longer one gives Error. Plain "Contrail" is shorter than the rules, so it
    /// gets the default, Warning.
    /// </summary>
    [Theory]
    [InlineData("Contrail.Game.Flow.GameManager", LogLevel.Warning)]
    [InlineData("Contrail.Ads.AdNetworksManager", LogLevel.Info)]
    [InlineData("Contrail.Ads.Units.BannerAdUnit", LogLevel.Error)]
    [InlineData("Contrail.Ads.Units.AdUnit", LogLevel.Warning)]
    [InlineData("CONTRAIL.ADS.SCREENS.BannerOverlay", LogLevel.Info)]
    [InlineData("Contrail.Platform.Local.Ads.SimulatedMaxSdk", null)]
    [InlineData("Contrail", LogLevel.Warning)]
    public void The_longest_rule_that_starts_the_category_decides_and_the_default_covers_the_rest(string category, LogLevel? expected)
    {
        Assert.Equal(expected, Rules.MinimumFor(category));
    }

    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void A_minimum_keeps_its_level_and_those_above(LogLevel level, bool kept)
    {
        Assert.Equal(kept, Rules.IsEnabled("Contrail.Game.Flow.GameManager", level));
    }

    [Fact]
    public void A_minimum_of_none_keeps_not_even_errors_and_a_default_of_none_silences_the_unnamed()
    {
        // Here the null is the default, so a category without a rule loses even its errors.
        var onlyAds = new LogFilter(null, new Dictionary<string, LogLevel?> { ["Contrail.Ads"] = LogLevel.Info });

        Assert.False(Rules.IsEnabled("Contrail.Platform.Local.Preferences.FilePreferenceStore", LogLevel.Error));
        Assert.False(onlyAds.IsEnabled("Contrail.Game.Flow.GameManager", LogLevel.Error));
        Assert.True(onlyAds.IsEnabled("Contrail.Ads.AdNetworksManager", LogLevel.Info));
    }

    [Fact]
    public void A_filtered_sink_passes_on_only_what_its_filter_keeps()
    {
        var kept = new List<LogEntry>();
        var sink = new FilteredLogSink(new ListSink(kept), Rules);

        sink.Write(LogLevel.Info, "Contrail.Game.Flow.GameManager", "dropped");
        sink.Write(LogLevel.Warning, "Contrail.Game.Flow.GameManager", "kept");
        // Info passes here because the Contrail.Ads rule lowers the minimum; the first call, at
        // the same level, falls under the default of Warning.
        sink.Write(LogLevel.Info, "Contrail.Ads.AdNetworksManager", "kept too");

        Assert.Equal(["kept", "kept too"], kept.Select(e => e.Message));
    }

    /// <summary>
    /// Stores what gets through in the caller's list, so the test can look at it without asking the
    /// sink.
    /// </summary>
    private sealed class ListSink(List<LogEntry> into) : ILogSink
    {
        public void Write(LogLevel level, string category, string message) => into.Add(new LogEntry(level, category, message));
    }
}
