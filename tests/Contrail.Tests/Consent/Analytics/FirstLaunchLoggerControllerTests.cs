/*
 * Checks that FirstLaunchLoggerController reports a first launch once per installation. An
 * installation is modelled by a preference store: handing one store to two AnalyticsWorlds in turn
 * plays two launches, and the isLaunched key carries the memory between them. Launch creates the
 * controller, runs five frames and returns it, so a report is due by the time it comes back.
 */
using Contrail.Consent.Analytics;
using Contrail.Engine.Core;
using Contrail.Platform;

namespace Contrail.Tests.Consent.Analytics;

public sealed class FirstLaunchLoggerControllerTests
{
    /// <summary>
    /// The +03:00 row is 22:30 UTC on 1 May, so it expects the midnight of 1 May although its local
    /// date is 2 May. The 2040 row expects a number above 2147483647, which a 32-bit integer could
    /// not hold.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T00:00:00Z", 1714521600L)]
    [InlineData("2024-05-01T17:45:12Z", 1714521600L)]
    [InlineData("2024-05-01T23:59:59.999Z", 1714521600L)]
    [InlineData("2024-05-02T01:30:00+03:00", 1714521600L)]
    [InlineData("2040-01-01T12:00:00Z", 2208988800L)]
    public void The_first_launch_reports_the_unix_time_of_the_current_utc_midnight_once_per_installation(string now, long expected)
    {
        var store = new InMemoryPreferenceStore();
        var start = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        // The first world is disposed before the second is made, so the store is all that passes
        // from one launch to the next.
        using (var first = new AnalyticsWorld(start, store))
        {
            Launch(first);

            var (name, parameters) = Assert.Single(first.Social.Events);
            Assert.Equal("first_app_launch_custom", name);
            var dateTime = Assert.Single(parameters);
            Assert.Equal("date_time", dateTime.Name);
            Assert.Equal(expected, dateTime.NumberValue);
            Assert.Equal(1, store.GetInt("isLaunched"));
        }

        using var second = new AnalyticsWorld(start.AddDays(1), store);
        var controller = Launch(second);

        Assert.Empty(second.Social.Events);
        Assert.False(controller.isFirstLaunch);
    }

    [Fact]
    public void A_configured_key_already_in_the_store_marks_the_installation_as_not_new()
    {
        using var world = new AnalyticsWorld();
        world.Store.SetInt("__NUMBEROFGAMES", 4);
        var go = new GameObject("FirstLaunchLoggerController");
        // The object stays inactive until _keyToCheck is assigned, so the controller has its key
        // before it starts up.
        go.SetActive(false);
        go.AddComponent<FirstLaunchLoggerController>()._keyToCheck = "__NUMBEROFGAMES";
        go.SetActive(true);
        world.Run(0.1f);

        Assert.Empty(world.Social.Events);
        // The flag is written although nothing was reported.
        Assert.Equal(1, world.Store.GetInt("isLaunched"));
    }

    [Fact]
    public void A_report_waiting_for_the_social_sdk_is_not_made_again_on_the_next_launch()
    {
        var store = new InMemoryPreferenceStore();
        using (var first = new AnalyticsWorld(store: store))
        {
            // Init now keeps its callback until FinishInit, which this test does not call, so the
            // event stays in the logger's queue and is lost with the first world.
            first.Social.InitAtOnce = false;
            Launch(first);
            Assert.Empty(first.Social.Events);
            Assert.Single(FacebookEventLogger.instance!.queue);
        }

        using var second = new AnalyticsWorld(store: store);
        Launch(second);
        Assert.Empty(second.Social.Events);
    }

    private static FirstLaunchLoggerController Launch(AnalyticsWorld world)
    {
        var controller = new GameObject("FirstLaunchLoggerController").AddComponent<FirstLaunchLoggerController>();
        world.Run(0.1f);
        Assert.Same(controller, FirstLaunchLoggerController.instance);
        return controller;
    }
}
