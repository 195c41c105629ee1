/*
 * Checks how work is deferred to the frame loop, first through AllInOneMainThreadDispatcher and
 * then through the ads helper's delay and network wait. Dispatcher tests queue actions and call
 * Frame to run a pass; helper tests step time and look at a flag set by the action. The last two
 * tests cover the helper's lookup of a scene object by class name and its clock in whole seconds.
 */
using Contrail.Ads;
using Contrail.Ads.Screens;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Ads;

public class DispatcherAndHelperTests
{
    [Fact]
    public void Queued_actions_run_in_order_in_the_next_pass_and_one_queued_by_an_action_runs_in_the_same_pass()
    {
        using var ads = new AdsWorld();
        var dispatcher = new GameObject("d").AddComponent<AllInOneMainThreadDispatcher>();
        var ran = new List<string>();

        dispatcher.Enqueue(() =>
        {
            ran.Add("a");
            // Queued while the pass is running, it lands behind "b", which was already waiting,
            // and the pass goes on until it has run too.
            dispatcher.Enqueue(() => ran.Add("c"));
        });
        dispatcher.Enqueue(() => ran.Add("b"));
        // Enqueue only stores the action, even when called from the main thread.
        Assert.Empty(ran);
        Assert.True(AllInOneMainThreadDispatcher.Exists());

        ads.Frame();
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void A_failing_action_ends_the_pass_and_leaves_the_rest_for_the_next_frame()
    {
        using var ads = new AdsWorld();
        var dispatcher = new GameObject("d").AddComponent<AllInOneMainThreadDispatcher>();
        var ran = new List<string>();
        // The failing action is taken off the queue before the next pass; if it stayed, the second
        // frame would throw again and "after" would never run.
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ran.Add("after"));

        ads.Frame();
        Assert.Empty(ran);
        // The exception ends up in the error log and does not reach the caller of Frame.
        Assert.Contains(ads.Logs.LinesAt(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));

        ads.Frame();
        Assert.Equal(["after"], ran);
    }

    [Fact]
    public async Task Enqueueing_from_other_threads_is_safe_and_the_actions_run_on_the_thread_of_the_frame()
    {
        using var ads = new AdsWorld();
        var dispatcher = new GameObject("d").AddComponent<AllInOneMainThreadDispatcher>();
        // A plain list is enough: workers only queue, and the adds happen one after another inside
        // Frame.
        var threads = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                dispatcher.Enqueue(() => threads.Add(Environment.CurrentManagedThreadId));
            }
        })).ToArray();
        // The time limit turns a deadlock in Enqueue into a failed test instead of a hanging run.
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(10));

        // Read after the await, since the test may resume on another thread; this is the one that
        // calls Frame next.
        var main = Environment.CurrentManagedThreadId;
        ads.Frame();

        // Four workers queue 50 actions each, so a lost one shows up as fewer than 200.
        Assert.Equal(200, threads.Count);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void The_helper_delays_network_requests_by_one_second_only_in_the_first_second_after_the_units_came_up()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        var early = false;
        manager.helper.ActionDelayedMaxDepends(() => early = true);
        // Checked at 0.9 and 1.1 seconds, on both sides of the one second delay.
        ads.Step(0.9f);
        Assert.False(early);
        ads.Step(0.2f);
        Assert.True(early);

        var late = false;
        manager.helper.ActionDelayedMaxDepends(() => late = true);
        // By now 1.1 seconds have passed since the units came up, so the action needs no more than
        // a frame.
        ads.Frame();
        Assert.True(late);
    }

    [Fact]
    public void The_network_wait_runs_the_action_at_the_first_check_after_the_network_returns()
    {
        using var ads = new AdsWorld();
        var manager = ads.BringUp();
        ads.Network.IsReachable = false;
        var ran = false;

        manager.helper.WaitInternetConnection(() => ran = true);
        // Checks come every 5 seconds. After 12 seconds those at 5 and 10 have found no network;
        // the step to 14.8 reaches no check, and the one to 15.3 passes the check at 15.
        ads.Step(12f, 0.1f);
        Assert.False(ran);
        ads.Network.IsReachable = true;
        ads.Step(2.8f, 0.1f);
        Assert.False(ran);
        ads.Step(0.5f, 0.1f);
        Assert.True(ran);
    }

    [Fact]
    public void Scene_lookup_by_class_name_answers_the_live_object_or_none()
    {
        using var ads = new AdsWorld();
        Assert.Null(AdNetworksHelper.FindSceneObjectOfType("NoSuchClass"));
        // This class exists but has no live object yet, which gives the same null as an unknown
        // name.
        Assert.Null(AdNetworksHelper.FindSceneObjectOfType("LoadingScreenPopup"));

        var screen = LoadingScreenPopup.Create();

        Assert.Same(screen.GameObject, AdNetworksHelper.FindSceneObjectOfType("LoadingScreenPopup"));
    }

    [Fact]
    public void The_current_time_counts_whole_seconds_from_the_start_of_2017()
    {
        using var ads = new AdsWorld();
        // Relies on the test clock starting at noon UTC on 1 March 2024: 2616 days and 12 hours
        // make 226065600 seconds, which fits an int.
        var expected = (int)(new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc) - new DateTime(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        Assert.Equal(expected, AdNetworksHelper.CurrentTime());
        // The fraction is cut off and not rounded, so 1.9 seconds add only 1.
        ads.Clock.Advance(1.9);
        Assert.Equal(expected + 1, AdNetworksHelper.CurrentTime());
    }
}
