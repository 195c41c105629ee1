/*
 * Drives a ProbeUnit through load, show, failure and close events and checks the status, log
 * lines, counters and forced wait that result. Every test builds its own AdsWorld, brings up a
 * manager, and initializes the unit with it before raising events. Force writes a status directly,
 * so a test can start from a state without playing the events that lead there. Retries and waits
 * only progress when the test steps the world, so the order of event, step and assertion is part
 * of what is checked.
 */
using Contrail.Ads.Units;
using Contrail.Platform;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class AdUnitLifecycleTests
{
    /// <summary>
    /// Columns are the starting status, the event, the expected status and the log text expected
    /// after "probe p: ". A null text means the log is not checked, not that nothing is logged. For
    /// example, a showing unit that gets "closed" must end in loading, because closing immediately
    /// starts the next load, while "load refused" leaves the starting status as it was.
    /// </summary>
    public static TheoryData<LoadStatus, string, LoadStatus, string?> Transitions => new()
    {
        { LoadStatus.none, "load", LoadStatus.loading, null },
        { LoadStatus.failed, "load", LoadStatus.loading, null },
        { LoadStatus.showing, "load", LoadStatus.loading, null },
        { LoadStatus.loading, "load", LoadStatus.loading, "Already loading" },
        { LoadStatus.loaded, "load", LoadStatus.loaded, "Already loaded" },
        { LoadStatus.none, "load refused", LoadStatus.none, "Retry Load after a 2 seconds..." },
        { LoadStatus.failed, "load refused", LoadStatus.failed, "Retry Load after a 2 seconds..." },
        { LoadStatus.loading, "loaded", LoadStatus.loaded, "Loaded loading" },
        { LoadStatus.showing, "loaded", LoadStatus.loaded, "Loaded showing" },
        { LoadStatus.none, "load failed", LoadStatus.failed, "Retry after 5s..." },
        { LoadStatus.loaded, "load failed", LoadStatus.failed, "Retry after 5s..." },
        { LoadStatus.loaded, "show", LoadStatus.showing, "Status OK - Showing" },
        { LoadStatus.showing, "show failed", LoadStatus.failed, "Show Failed - Retry after 5s..." },
        { LoadStatus.showing, "closed", LoadStatus.loading, "Closed showing" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_event_moves_the_status_as_the_table_says_and_logs_why(LoadStatus from, string happening, LoadStatus to, string? line)
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var allowed = true;
        // The checker captures the variable, so setting allowed to false later refuses a load
        // without registering anything again.
        manager.AddAdsAllowChecker(() => allowed);
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        // Forced after Initialize, since initializing can itself change the status and would
        // overwrite the row's starting point.
        unit.Force(from);
        var closed = 0;
        unit.OnClosed += () => closed++;
        // Drops the lines written during setup, so a match below can only come from the event
        // under test.
        ads.Logs.Clear();

        // The strings must match those in the table; a row with a new event name needs its own
        // case here.
        switch (happening)
        {
            case "load":
                unit.Load();
                break;
            case "load refused":
                allowed = false;
                unit.Load();
                break;
            case "loaded":
                unit.OnLoaded();
                break;
            case "load failed":
                unit.OnLoadingFailed();
                break;
            case "show":
                unit.Show(false);
                break;
            case "show failed":
                unit.OnShowFailed();
                break;
            case "closed":
                unit._OnClosed();
                break;
        }

        Assert.Equal(to, unit.loadStatus);
        if (line is not null)
        {
            // The joined log is the failure message, so a wrong text can be compared with what was
            // really written.
            Assert.True(ads.LoggedAds("probe p: " + line), string.Join("\n", ads.Logs.Lines));
        }

        // Only a real Show reaches the display count. Rows that start from a forced showing status
        // expect 0, so writing the status alone displays nothing.
        Assert.Equal(happening == "show" ? 1 : 0, unit.Displays);
        Assert.Equal(happening == "closed" ? 1 : 0, closed);
    }

    /// <summary>
    /// The delays agree with the log texts in the table: 5 seconds after a failure, 2 seconds after
    /// a refusal.
    /// </summary>
    [Theory]
    [InlineData("load failed", 5.0f)]
    [InlineData("show failed", 5.0f)]
    [InlineData("load refused", 2.0f)]
    public void A_failure_or_refusal_asks_again_after_its_real_time_delay_even_with_the_game_frozen(string happening, float delay)
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var allowed = true;
        manager.AddAdsAllowChecker(() => allowed);
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        unit.Force(LoadStatus.showing);
        switch (happening)
        {
            case "load failed":
                unit.OnLoadingFailed();
                break;
            case "show failed":
                unit.OnShowFailed();
                break;
            default:
                // A refusal is only reached from a status that may load; loading or loaded would
                // stop earlier with an "Already" line.
                unit.Force(LoadStatus.none);
                allowed = false;
                unit.Load();
                // Allowed again before the delay ends, otherwise the retry would be refused too
                // and the status would never reach loading.
                allowed = true;
                break;
        }

        var before = unit.loadStatus;
        // Stops game time, so a retry counted in scaled time would never come and the last
        // assertion would fail.
        ads.World.Time.TimeScale = 0f;
        // Brackets the delay from both sides: for 5 seconds the unit is checked at 4.9, still
        // unchanged, and at 5.1, when it must be loading.
        ads.Step(delay - 0.1f);
        Assert.Equal(before, unit.loadStatus);
        ads.Step(0.2f);
        Assert.Equal(LoadStatus.loading, unit.loadStatus);
    }

    [Fact]
    public void A_load_failure_without_network_waits_for_the_network_and_loads_at_the_first_check_after_it_returns()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        // Must be off before the failure arrives, because the unit then chooses between the timed
        // retry and the wait for the network.
        ads.Network.IsReachable = false;
        unit.OnLoadingFailed();
        Assert.True(ads.LoggedAds("probe p: NO INTERNET - waiting"));

        // Twelve seconds is well past the 5 second retry, so a status still at failed shows that
        // no timed retry is running beside the network wait.
        ads.Step(12f);
        Assert.Equal(LoadStatus.failed, unit.loadStatus);
        ads.Network.IsReachable = true;
        // Slightly more than one 5 second check interval, so one check falls inside it wherever
        // the previous one was.
        ads.Step(5.1f);
        Assert.Equal(LoadStatus.loading, unit.loadStatus);
    }

    [Fact]
    public void Writing_showing_twice_counts_one_show_in_process_and_in_the_store()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);

        // The second write repeats the current status and must not count; only entering showing
        // does.
        unit.Force(LoadStatus.showing);
        unit.Force(LoadStatus.showing);

        Assert.Equal(1, unit.counterShow);
        // The stored key is built from the unit's name, and the expected 1 relies on a store that
        // starts without it.
        Assert.Equal(1, PlayerPrefs.GetInt("c_probe_p_show"));
        Assert.Equal(1, unit.counterShowTotal);
    }

    [Fact]
    public void Counters_reset_keeps_one_show_for_a_unit_that_is_showing()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        unit.Force(LoadStatus.showing);
        // Leaving showing makes the next write a real change and not a repeat, so the reset is
        // tried on a unit that has entered showing twice.
        unit.Force(LoadStatus.none);
        unit.Force(LoadStatus.showing);
        unit.counterClick = 4;

        // With false the in-process counters are checked: clicks drop from 4 to 0, but shows stay
        // at 1 because the current show is still running. With true the same rule is checked on
        // the totals.
        unit.CountersReset(false);
        Assert.Equal((1, 0), (unit.counterShow, unit.counterClick));
        unit.CountersReset(true);
        Assert.Equal(1, unit.counterShowTotal);
        Assert.Equal(0, unit.counterClickTotal);
    }

    [Fact]
    public void With_the_test_switch_on_a_loaded_unit_reads_loading_refuses_to_load_and_a_forced_wait_runs_out()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        unit.Force(LoadStatus.loaded);
        // The switch masks the status on reading: the unit was forced to loaded, yet it reports
        // loading, and Load and Show act on that reported value.
        unit.isNotReadyDebug = true;

        Assert.Equal(LoadStatus.loading, unit.loadStatus);
        Assert.False(unit.IsLoaded());
        ads.Logs.Clear();
        unit.Load();
        Assert.True(ads.LoggedAds("probe p: Already loading"));

        unit.Show(true);
        Assert.True(unit.isWaitForShowing);
        // The wait limit lies between 89 and 90.5 seconds; the two steps check just before and
        // just after it.
        ads.Step(89f, 0.1f);
        Assert.True(unit.isWaitForShowing);
        ads.Step(1.5f, 0.1f);
        Assert.False(unit.isWaitForShowing);
        // Matched by its start only, as the text after the bracket is not fixed here.
        Assert.Contains(ads.Logs.Lines, l => l.StartsWith("### [ADS]: probe p: Wait FAIL (", StringComparison.Ordinal));
        Assert.Equal(0, unit.Displays);
        // A wait that runs out ends silently for the caller: neither a display nor a not-shown
        // report is counted.
        Assert.Equal(0, unit.NotShown);
    }

    [Fact]
    public void A_forced_show_of_a_loading_unit_waits_and_shows_once_when_it_loads()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);

        unit.Show(true);
        // The second request joins no queue; it is logged and skipped, which is why a single
        // display is expected after loading.
        unit.Show(true);
        Assert.True(ads.LoggedAds("probe p: Show skip, cuz unit already waiting for showing!"));
        // Thirty seconds stays below the wait limit, so the first request is still pending when
        // the unit loads.
        ads.Step(30f, 0.1f);
        Assert.Equal(0, unit.Displays);

        unit.OnLoaded();
        // OnLoaded does not display by itself here; the pending wait gets this step to notice the
        // loaded status and show.
        ads.Step(0.1f);
        Assert.Equal(1, unit.Displays);
        Assert.Equal(LoadStatus.showing, unit.loadStatus);
        Assert.Equal(0, unit.NotShown);
    }

    [Fact]
    public void The_forced_wait_counts_game_time_so_it_does_not_run_out_while_the_game_is_frozen()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        unit.Show(true);

        ads.World.Time.TimeScale = 0f;
        // 200 seconds is more than twice the wait limit, so the wait survives only if it is
        // counted in scaled time, unlike the retry delays.
        ads.Step(200f, 0.25f);
        Assert.True(unit.isWaitForShowing);
        ads.World.Time.TimeScale = 1f;
        unit.OnLoaded();
        ads.Step(0.1f);
        Assert.Equal(1, unit.Displays);
    }

    [Fact]
    public void A_show_of_a_unit_that_never_loaded_starts_a_load_and_reports_not_shown_at_once()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        // Clears whatever Initialize started, so that Show finds a unit that is neither loaded nor
        // loading.
        unit.Force(LoadStatus.none);

        unit.Show(false);

        // No step lies between Show and these checks: the load has started and the not-shown
        // report is given within the same call.
        Assert.Equal(LoadStatus.loading, unit.loadStatus);
        Assert.Equal(1, unit.NotShown);
        Assert.True(ads.LoggedAds("probe p: Trying to show but not loaded and non loading - Load."));
    }

    [Fact]
    public void A_forced_show_without_network_does_not_wait()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        ads.Network.IsReachable = false;

        // Forced, but with no network there is nothing to wait for, so the request is reported as
        // not shown immediately.
        unit.Show(true);

        Assert.False(unit.isWaitForShowing);
        Assert.Equal(1, unit.NotShown);
    }

    [Fact]
    public void A_unit_without_identifier_never_initializes_and_logs_why()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        // The identifier is emptied before Initialize because that is where it is examined.
        var unit = new ProbeUnit { identifier = string.Empty };

        unit.Initialize(true, manager);

        Assert.False(unit._isInitialized);
        Assert.Equal(LoadStatus.none, unit.loadStatus);
        Assert.True(ads.LoggedAds("[NOT-INTIED] probe p: No identifier on init. Skipping."));
    }

    [Fact]
    public void After_dispose_a_unit_has_no_manager_and_its_calls_do_nothing_harmful()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var unit = new ProbeUnit();
        unit.Initialize(true, manager);
        unit.Dispose();

        // The failure still sets the status after Dispose, but it must not schedule anything.
        unit.OnLoadingFailed();
        unit.Load();
        unit.Show(true);
        // Ten seconds exceeds both retry delays, so a status that stays failed shows that neither
        // the late failure nor the Load call led to a new load.
        ads.Step(10f, 0.1f);

        Assert.Null(unit._caller);
        Assert.False(unit.isWaitForShowing);
        Assert.Equal(LoadStatus.failed, unit.loadStatus);
    }
}
