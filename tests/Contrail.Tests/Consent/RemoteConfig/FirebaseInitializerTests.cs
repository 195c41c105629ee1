/*
 * Drives the Firebase start-up through scripted dependency checks and simulated frames, covering
 * its retries and its link to the remote configuration. Each test creates a World and a
 * ScriptedBootstrap before touching the initializer's instance, then steps frames until a check
 * has been answered. A check completes off the main thread, while retries and the main-thread
 * event wait for frames, so tests alternate between waiting for a completion and stepping. The
 * last two tests add the remote configuration controller, made before or after the bootstrap
 * succeeds, and count its fetches.
 */
using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;
using static Contrail.Tests.Consent.RemoteConfig.RemoteConfigDriver;

namespace Contrail.Tests.Consent.RemoteConfig;

public class FirebaseInitializerTests
{
    [Fact]
    public void A_failing_bootstrap_writes_two_lines_and_retries_three_seconds_later_until_it_succeeds()
    {
        var world = new World();
        // The answers are used up in order, one per check. The null entry is the one that ends
        // with the status UnavailableOther further down.
        using var bootstrap = new ScriptedBootstrap(ServiceDependencyStatus.UnavailableMissing, null, ServiceDependencyStatus.Available);
        using var log = new LogCapture();
        var initializer = FirebaseInitializer.instance!;
        var mainThread = Environment.CurrentManagedThreadId;
        var workerTold = new List<int>();
        var mainTold = new List<int>();
        // The two events are told apart by thread: one is raised on the thread that finished the
        // check, the other on the main thread. Recording thread ids instead of counting shows both
        // how often and where they ran.
        initializer.onFirebaseInitializedFirebaseThread += () => workerTold.Add(Environment.CurrentManagedThreadId);
        initializer.onFirebaseInitialized += () => mainTold.Add(Environment.CurrentManagedThreadId);

        UntilBootstrapAnswered(world, initializer);
        Assert.Equal(ServiceDependencyStatus.UnavailableMissing, initializer.dependencyStatus);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], log.LinesAt(LogLevel.Error));
        Assert.Equal(1, log.Count("Retry in 3 seconds..."));

        // The retry is the main thread's: picked up on the next frame, then 3 s of game time.
        Steps(world, 1 + 191);
        // After 192 frames there is still one check, and the next frame brings the second, so this
        // pins the delay to the frame.
        Assert.Single(bootstrap.CheckTimes);
        Steps(world, 1);
        Assert.Equal(2, bootstrap.CheckTimes.Count);
        // The lower bound is strict, as a retry must not come early; the three extra steps allow
        // for the frames spent noticing the failure and starting the check.
        Assert.InRange(bootstrap.CheckTimes[1] - bootstrap.CheckTimes[0], 3f, 3f + (3 * Step));

        // Waits for the second check's worker to finish before the status is read; stepping frames
        // alone would not guarantee that.
        Finished(initializer.lastCompletion!);
        Assert.Equal(ServiceDependencyStatus.UnavailableOther, initializer.dependencyStatus);
        Steps(world, 200);
        Assert.Equal(3, bootstrap.CheckTimes.Count);
        Finished(initializer.lastCompletion!);
        // Runs well past another retry delay, so the count of 3 below proves that success ends the
        // retries.
        Steps(world, 400);

        Assert.True(initializer.isFirebaseInitialized);
        Assert.Equal(ServiceDependencyStatus.Available, initializer.dependencyStatus);
        Assert.Equal(3, bootstrap.CheckTimes.Count);
        Assert.Single(workerTold);
        Assert.NotEqual(mainThread, workerTold[0]);
        Assert.Equal([mainThread], mainTold);
        // Three checks but two retry lines, as only the failed ones announce another try.
        Assert.Equal(2, log.Count("Retry in 3 seconds..."));
    }

    [Fact]
    public void The_bootstrap_waits_two_frames_and_while_time_is_frozen_its_retry_waits_too()
    {
        var world = new World();
        using var bootstrap = new ScriptedBootstrap(ServiceDependencyStatus.UnavailableUpdating, ServiceDependencyStatus.Available);
        var initializer = FirebaseInitializer.instance!;
        world.Step(Step);
        world.Step(Step);
        Assert.Empty(bootstrap.CheckTimes);
        UntilBootstrapAnswered(world, initializer);
        Assert.Single(bootstrap.CheckTimes);

        // The delay counts game time. A thousand frames at scale 0 add none of it, so the retry
        // comes only after the scale returns to 1.
        world.Time.TimeScale = 0f;
        Steps(world, 1000);
        Assert.Single(bootstrap.CheckTimes);
        world.Time.TimeScale = 1f;
        Steps(world, 200);
        Assert.Equal(2, bootstrap.CheckTimes.Count);
    }

    [Fact]
    public void The_remote_values_are_fetched_once_per_launch_after_the_bootstrap_however_often_it_had_to_retry()
    {
        var world = new World();
        using var bootstrap = new ScriptedBootstrap(ServiceDependencyStatus.UnavailableOther, ServiceDependencyStatus.UnavailableOther, ServiceDependencyStatus.Available);
        using var service = new ScriptedRemoteConfigService();
        // The controller exists before the first check here, so it sees both failures and must not
        // fetch on either.
        var controller = FirebaseRemoteConfigController.instance!;
        var initializer = FirebaseInitializer.instance!;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            UntilBootstrapAnswered(world, initializer, maxFrames: 400);
            // Expected fetches over the three attempts are 0, 0 and 1: only the Available answer
            // starts one.
            Assert.Equal(attempt < 2 ? 0 : 1, service.Fetches);
            if (attempt < 2)
            {
                // The retry comes 3 s of game time later.
                for (var frame = 0; frame < 400 && bootstrap.CheckTimes.Count == attempt + 1; frame++)
                {
                    world.Step(Step);
                }

                // The loop above stops as soon as one more check appears, and its 400-frame limit
                // turns a missing retry into a failure here instead of an endless wait.
                Assert.Equal(attempt + 2, bootstrap.CheckTimes.Count);
            }
        }

        service.FinishFetch("completed", new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, DateTime.UtcNow, DateTime.MinValue));
        AfterFetch(world, controller.fetchCompletion!);
        Steps(world, 600);

        Assert.True(controller.isUpdated);
        Assert.Equal(3, bootstrap.CheckTimes.Count);
        Assert.Equal(1, service.Fetches);
    }

    [Fact]
    public void A_remote_configuration_made_after_the_bootstrap_succeeded_still_fetches_once()
    {
        var world = new World();
        using var bootstrap = new ScriptedBootstrap(ServiceDependencyStatus.Available);
        using var service = new ScriptedRemoteConfigService();
        var initializer = FirebaseInitializer.instance!;
        UntilBootstrapAnswered(world, initializer);
        Steps(world, 3);
        Assert.True(initializer.isFirebaseInitialized);

        // The success event has already been raised by now, so the controller must notice the
        // finished state for itself; waiting for the event alone would leave it without a fetch.
        var controller = FirebaseRemoteConfigController.instance!;
        Steps(world, 2);
        Assert.Equal(1, service.Fetches);
        service.FinishFetch("completed", new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, DateTime.UtcNow, DateTime.MinValue));
        AfterFetch(world, controller.fetchCompletion!);
        Assert.True(controller.isUpdated);
        // The caller's default is 0, so the 2 can come only from the registered default.
        Assert.Equal(2, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0));
    }
}
