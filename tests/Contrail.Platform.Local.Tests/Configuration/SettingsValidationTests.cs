/*
 * Checks the messages that the ad simulation and bootstrap settings return from Validate. An empty
 * result means the settings are accepted; otherwise there is one message per refused value, with
 * its full key and the value it got. The expected texts are compared whole, so changing a key, a
 * word or the order of the checks breaks these tests. Tests that compare numbers in messages first
 * switch to the invariant culture through the helper at the end.
 */
using System.Globalization;
using Contrail.Platform.Local.Ads;
using Contrail.Platform.Local.Bootstrap;

namespace Contrail.Platform.Local.Tests.Configuration;

public sealed class SettingsValidationTests
{
    /// <summary>
    /// Each row holds a label, settings with one bad value, and the exact message. The NaN rows
    /// matter because NaN compares false with any bound: a check written as "below 0 or above 1"
    /// would let it through, so the range test has to reject it some other way.
    /// </summary>
    public static TheoryData<string, AdsSimulationSettings, string> RefusedSimulations => new()
    {
        { "a share above 1", new() { Interstitial = new() { FillRate = 1.5 } }, "The setting \"Ads:Simulation:Interstitial:FillRate\" must be between 0 and 1 (got 1.5)." },
        { "a negative share", new() { Rewarded = new() { DisplayFailureRate = -0.1 } }, "The setting \"Ads:Simulation:Rewarded:DisplayFailureRate\" must be between 0 and 1 (got -0.1)." },
        { "a share that is no number", new() { Banner = new() { FillRate = double.NaN } }, "The setting \"Ads:Simulation:Banner:FillRate\" must be between 0 and 1 (got NaN)." },
        { "an endless latency", new() { Banner = new() { LoadLatencySeconds = double.PositiveInfinity } }, "The setting \"Ads:Simulation:Banner:LoadLatencySeconds\" must be a number of seconds of 0 or more (got Infinity)." },
        { "a negative revenue", new() { Rewarded = new() { RevenuePerImpression = -1 } }, "The setting \"Ads:Simulation:Rewarded:RevenuePerImpression\" must be 0 or more (got -1)." },
        { "a zero refresh", new() { BannerRefreshSeconds = 0 }, "The setting \"Ads:Simulation:BannerRefreshSeconds\" must be a number of seconds above 0 (got 0)." },
        { "a delay that is no number", new() { InitializationDelaySeconds = double.NaN }, "The setting \"Ads:Simulation:InitializationDelaySeconds\" must be a number of seconds of 0 or more (got NaN)." },
        { "a negative auto-close", new() { AutoCloseSeconds = -2 }, "The setting \"Ads:Simulation:AutoCloseSeconds\" must be a number of seconds of 0 or more (got -2)." },
    };

    [Theory]
    [MemberData(nameof(RefusedSimulations))]
    public void A_value_out_of_its_range_is_refused_with_its_key_and_the_value_it_got(string what, AdsSimulationSettings settings, string expected)
    {
        // Set before Validate runs, because the numbers are formatted while the messages are
        // built. Under a culture with a decimal comma, 1.5 would read 1,5.
        using var culture = new InvariantCulture();

        _ = what; // names the case in the test's output
        // Comparing with a list of one also shows that the untouched settings, left at their
        // defaults, raise no message.
        Assert.Equal([expected], settings.Validate());
    }

    [Fact]
    public void The_bounds_themselves_are_accepted_and_an_exclusive_bound_only_just_above_it()
    {
        // Zero is allowed for delays, shares and revenue, and 1 for a share. The banner refresh
        // must be above 0, so it gets double.Epsilon, the smallest positive double.
        var settings = new AdsSimulationSettings
        {
            InitializationDelaySeconds = 0,
            BannerRefreshSeconds = double.Epsilon,
            AutoCloseSeconds = 0,
            Banner = new() { FillRate = 0, DisplayFailureRate = 1, LoadLatencySeconds = 0, RevenuePerImpression = 0 },
        };

        Assert.Empty(settings.Validate());
    }

    [Fact]
    public void Every_refused_value_is_reported_in_the_order_of_the_section()
    {
        using var culture = new InvariantCulture();
        // Six values are wrong at once, spread over the section and two of its formats, so a
        // validation that stopped at the first problem would fail here.
        var settings = new AdsSimulationSettings
        {
            InitializationDelaySeconds = -1,
            RewardedDurationSeconds = -3,
            ConsentDialogState = (Contrail.Ads.Sdk.ConsentDialogState)42,
            Banner = new() { FillRate = 2, LoadLatencySeconds = -1 },
            Rewarded = new() { DisplayFailureRate = 3 },
        };

        // The section's own values come first, followed by the banner's and then the rewarded
        // format's. The number 42 matches no name of the enum, so it is printed as a number.
        Assert.Equal(
            [
                "The setting \"Ads:Simulation:InitializationDelaySeconds\" must be a number of seconds of 0 or more (got -1).",
                "The setting \"Ads:Simulation:RewardedDurationSeconds\" must be a number of seconds of 0 or more (got -3).",
                "The setting \"Ads:Simulation:ConsentDialogState\" must be Unknown, Applies or DoesNotApply (got 42).",
                "The setting \"Ads:Simulation:Banner:FillRate\" must be between 0 and 1 (got 2).",
                "The setting \"Ads:Simulation:Banner:LoadLatencySeconds\" must be a number of seconds of 0 or more (got -1).",
                "The setting \"Ads:Simulation:Rewarded:DisplayFailureRate\" must be between 0 and 1 (got 3).",
            ],
            settings.Validate());
    }

    [Theory]
    [InlineData(-1, "The setting \"Bootstrap:FailuresBeforeSuccess\" must not be negative (got -1).")]
    [InlineData(int.MinValue, "The setting \"Bootstrap:FailuresBeforeSuccess\" must not be negative (got -2147483648).")]
    public void A_negative_count_of_failing_checks_is_refused_beside_a_status_that_is_no_failure(int failures, string expected)
    {
        using var culture = new InvariantCulture();
        var settings = new BootstrapSettings { FailuresBeforeSuccess = failures, FailureStatus = Contrail.Platform.ServiceDependencyStatus.Available };

        // Both problems are reported, the count before the status, although either alone would be
        // enough to refuse the settings.
        Assert.Equal([expected, "The setting \"Bootstrap:FailureStatus\" must name an unavailable status (got Available)."], settings.Validate());
        // The count has no upper limit, and the default failure status is valid by itself.
        Assert.Empty(new BootstrapSettings { FailuresBeforeSuccess = int.MaxValue }.Validate());
    }

    // The messages show numbers as the current culture writes them, as they always have.
    private sealed class InvariantCulture : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public InvariantCulture() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        /// <summary>
        /// Restoring the culture keeps the change from leaking into later work on the same thread.
        /// </summary>
        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
