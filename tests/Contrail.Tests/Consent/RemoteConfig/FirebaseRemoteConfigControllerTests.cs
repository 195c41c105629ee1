/*
 * Checks how the remote configuration controller picks between a fetched value, a registered
 * default and the caller's default, and what it runs once a fetch succeeds. Tests install a
 * scripted service before the controller's instance is used, step frames until its fetch has
 * started, finish that fetch with a chosen outcome and use AfterFetch to let the controller react.
 * Defaults are registered on the way to the fetch, so anything meant to come first, such as scene
 * defaults, triggers or the log switch, is set before UntilFetchStarted. One test swaps in a
 * service whose fetch fails on a worker thread.
 */
using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;
using static Contrail.Tests.Consent.RemoteConfig.RemoteConfigDriver;

namespace Contrail.Tests.Consent.RemoteConfig;

public class FirebaseRemoteConfigControllerTests
{
    /// <summary>
    /// A successful fetch shared by the tests. Its day, month and time parts all differ, so the log
    /// line built from it shows a wrong date order at once.
    /// </summary>
    private static readonly RemoteConfigFetchInfo Fetched =
        new(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), DateTime.MinValue);

    /// <summary>
    /// Text that does not parse gives the type's zero value. A float accepts a comma as its decimal
    /// sign, so "0,75" is 0.75, but "1,000.5" with both signs does not parse and gives 0. An int
    /// takes neither a fraction nor a number beyond its range: "2.5" and "99999999999" both give 0.
    /// </summary>
    public static TheoryData<string, string, object> Readings => new()
    {
        // type, remote text, answer
        { "int", "2", 2 },
        { "int", "-17", -17 },
        { "int", "2.5", 0 },
        { "int", "abc", 0 },
        { "int", "99999999999", 0 },
        { "float", "0,75", 0.75f },
        { "float", "0.75", 0.75f },
        { "float", "-1.5e2", -150f },
        { "float", "1,000.5", 0f },
        { "float", "abc", 0f },
        { "bool", "true", true },
        { "bool", "1", true },
        { "bool", "false", false },
        { "bool", "abc", false },
        { "string", "abc", "abc" },
        { "string", "0,75", "0,75" },
        { "long", "9000000000", 9000000000L },
        { "long", "abc", 0L },
        { "double", "2.5", 2.5d },
        { "double", "-0.125", -0.125d },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_remote_value_is_read_as_the_asked_type_and_gives_zero_when_it_does_not_parse(string type, string text, object expected)
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        var controller = FirebaseRemoteConfigController.instance!;
        service.SetRemoteValue("key", text);
        var fetch = UntilFetchStarted(world, controller);
        service.FinishFetch("completed", Fetched);
        AfterFetch(world, fetch);

        // The caller's defaults are chosen to differ from the expected values: no number row
        // expects 5, and the bool default is the opposite of the answer. A controller that fell
        // back to the default on a parse failure would therefore fail the test.
        object actual = type switch
        {
            "int" => controller.GetValue("key", 5),
            "float" => controller.GetValue("key", 5f),
            "bool" => controller.GetValue("key", !(bool)expected),
            "string" => controller.GetValue("key", "default"),
            "long" => controller.GetValue("key", 5L),
            "double" => controller.GetValue("key", 5d),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// An unknown key is a different case from an unreadable value: here the caller's default comes
    /// back, not zero.
    /// </summary>
    [Fact]
    public void A_key_the_service_does_not_know_answers_the_callers_default_of_every_type()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        var controller = FirebaseRemoteConfigController.instance!;
        var fetch = UntilFetchStarted(world, controller);
        service.FinishFetch("completed", Fetched);
        AfterFetch(world, fetch);

        Assert.Equal(5, controller.GetValue("unknown", 5));
        Assert.Equal(0.5f, controller.GetValue("unknown", 0.5f));
        Assert.True(controller.GetValue("unknown", true));
        Assert.Equal("d", controller.GetValue("unknown", "d"));
        // With no default passed, a string reads as null, so callers of this form have to expect
        // it.
        Assert.Null(controller.GetValue<string>("unknown"));
    }

    [Fact]
    public void The_built_in_rewarded_count_answers_two_once_defaults_are_registered_and_the_callers_default_before()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        var controller = FirebaseRemoteConfigController.instance!;
        // No frame has run yet, so no defaults are registered and the caller's 5 comes back. The
        // same call gives 2 once the fetch has started.
        Assert.Equal(5, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 5));

        // The fetch is still running: the registered defaults answer.
        UntilFetchStarted(world, controller);
        Assert.False(controller.isUpdated);
        Assert.Equal(2, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 5));
        Assert.Equal(10, controller.GetValue(FirebaseRemoteConfigController.KEY_SESSION_LEGTH_TO_INVOKE_BONUS, 0));
        // The caller passes true, so the false can come only from the registered default.
        Assert.False(controller.GetValue(FirebaseRemoteConfigController.KEY_IS_PART_OF_BONUS_EXPERIMENT, true));
        Assert.Equal(false, controller.defaults[FirebaseRemoteConfigController.KEY_IS_PART_OF_BONUS_EXPERIMENT]);
    }

    [Fact]
    public void A_scene_default_wins_over_the_built_in_one_and_a_later_AddDefault_does_not_replace_it()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        using var log = new LogCapture();
        var controller = FirebaseRemoteConfigController.instance!;
        controller.isLog = true;
        // These must be assigned before any frame runs, because they are read when the defaults
        // are registered. They go in first, and a key that is already present is not overwritten,
        // which is how 7 beats the built-in 2.
        controller.defaultData = [new(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, "7"), new("inter_delay", "30")];
        UntilFetchStarted(world, controller);
        // The key is taken, so the 9 is dropped; the next call uses a new key and does take
        // effect, even with the fetch already started.
        controller.AddDefault(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, "9");
        controller.AddDefault("first_inter_delay", "-1");

        Assert.Equal(7, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0));
        Assert.Equal(30, controller.GetValue("inter_delay", 0));
        Assert.Equal(-1, controller.GetValue("first_inter_delay", 0));
        Assert.Equal(1, log.Count("### [FirebaseRemote]: Add Def rewarded_count_1 7"));
        // Keeps the controller's own prefixed lines, cut down to the message, and leaves out the
        // reads made above. Only the two scene defaults write an "Add Def" line; neither the
        // built-in ones nor the two later AddDefault calls do.
        Assert.Equal(
            ["InitializeFirebase", "Add Def rewarded_count_1 7", "Add Def inter_delay 30", "RemoteConfig configured and ready!", "Fetching data..."],
            log.Lines.Where(l => l.StartsWith("### [FirebaseRemote]: ", StringComparison.Ordinal) && !l.Contains("getvalue", StringComparison.Ordinal))
                .Select(l => l["### [FirebaseRemote]: ".Length..]));
    }

    [Fact]
    public void Remote_values_replace_defaults_only_after_the_fetch_and_its_lines_are_written()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        using var log = new LogCapture();
        var controller = FirebaseRemoteConfigController.instance!;
        controller.isLog = true;
        // The service holds the 4 from the start, yet reads give the default 2 until the fetch has
        // completed and been taken over.
        service.SetRemoteValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, "4");
        var fetch = UntilFetchStarted(world, controller);
        Assert.Equal(2, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0));

        service.FinishFetch("completed", Fetched);
        AfterFetch(world, fetch);
        Assert.True(controller.isUpdated);
        Assert.Equal(4, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0));
        Assert.Contains("### [FirebaseRemote]: Fetch completed successfully!", log.Lines);
        // This line carries no prefix and is written whether or not the log switch is on, unlike
        // the three others checked here. The date is month first, in a 24-hour form.
        Assert.Contains("Remote data loaded and ready (last fetch time 05/06/2024 07:08:09).", log.Lines);
        Assert.Contains("### [FirebaseRemote]: Data loaded!", log.Lines);
        Assert.Contains("### [FirebaseRemote]: ### getvalue rewarded_count_1", log.Lines);
    }

    [Fact]
    public void Queued_actions_run_after_the_value_triggers_and_the_subscribers_in_queue_order_and_later_ones_at_once()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        var controller = FirebaseRemoteConfigController.instance!;
        var order = new List<string>();
        service.SetRemoteValue("flag", "on");
        // Fires when the remote text of "flag" is "on". Each callback adds its name to one list,
        // so the order between triggers, subscribers and queued actions can be compared in one go.
        controller.onUpdatedAct = [new("flag", "on", () => order.Add("trigger"))];
        controller.onUpdated += () => order.Add("updated");
        controller.ExecuteWhenInited(() => order.Add("first"));
        // A null action is accepted and skipped; it must neither throw nor stop "second" from
        // running.
        controller.ExecuteWhenInited(null);
        controller.ExecuteWhenInited(() => order.Add("second"));

        var fetch = UntilFetchStarted(world, controller);
        Steps(world, 5);
        // Frames alone release nothing; the queue waits for the fetch to succeed.
        Assert.Empty(order);
        service.FinishFetch("completed", Fetched);
        AfterFetch(world, fetch);
        Assert.Equal(["trigger", "updated", "first", "second"], order);

        controller.ExecuteWhenInited(() => order.Add("late"));
        // Once updated, the action runs inside the call itself, with no frame in between.
        Assert.Equal("late", order[^1]);
        Steps(world, 5);
        // Four entries from the update and one late one: further frames must not run the queue
        // again.
        Assert.Equal(5, order.Count);
    }

    /// <summary>
    /// Compares the raw texts, case included, and not their meaning: "1" does not match "true",
    /// although both read as true through GetValue.
    /// </summary>
    [Theory]
    [InlineData("1", "true", false)]
    [InlineData("true", "true", true)]
    [InlineData("True", "true", false)]
    [InlineData("1", "1", true)]
    public void A_value_triggered_action_runs_only_on_an_exact_text_match(string remote, string valueCheck, bool runs)
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        using var log = new LogCapture();
        var controller = FirebaseRemoteConfigController.instance!;
        // Both expected lines are prefixed ones, which appear only with the switch on.
        controller.isLog = true;
        var ran = 0;
        service.SetRemoteValue("bonus", remote);
        controller.onUpdatedAct = [new("bonus", valueCheck, () => ran++)];
        var fetch = UntilFetchStarted(world, controller);
        service.FinishFetch("completed", Fetched);
        AfterFetch(world, fetch);

        Assert.Equal(runs ? 1 : 0, ran);
        Assert.Contains(
            runs ? "### [FirebaseRemote]: event bonus is triggered! Value OK!" : "### [FirebaseRemote]: event bonus is NOT triggered! Value mismatch",
            log.Lines);
    }

    /// <summary>
    /// Columns are how the fetch task ends, the status and reason the service reports, the prefixed
    /// line about the task, and the unprefixed line about the status, or null where none is due.
    /// The two come from different sources: a faulted task with reason None logs its error but
    /// writes no status line, and neither does the undefined status 9.
    /// </summary>
    public static TheoryData<string, RemoteConfigFetchStatus, RemoteConfigFailureReason, string, string?> Failures => new()
    {
        { "canceled", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error, "Fetch canceled.", "Fetch failed for unknown reason" },
        { "faulted", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Throttled, "Fetch encountered an error.", "Fetch throttled until 05/06/2024 08:00:00" },
        { "faulted", RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.None, "Fetch encountered an error.", null },
        { "completed", RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.None, "Fetch completed successfully!", "Latest Fetch call still pending." },
        { "completed", (RemoteConfigFetchStatus)9, RemoteConfigFailureReason.None, "Fetch completed successfully!", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_fetch_that_does_not_succeed_writes_its_lines_and_leaves_the_defaults_for_the_rest_of_the_launch(
        string outcome,
        RemoteConfigFetchStatus status,
        RemoteConfigFailureReason reason,
        string logged,
        string? written)
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        using var log = new LogCapture();
        var controller = FirebaseRemoteConfigController.instance!;
        controller.isLog = true;
        var told = 0;
        controller.onUpdated += () => told++;
        controller.ExecuteWhenInited(() => told++);
        service.SetRemoteValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, "4");
        var fetch = UntilFetchStarted(world, controller);
        // The throttle end time is passed in all rows but shows up only where the reason is
        // Throttled.
        service.FinishFetch(outcome, new RemoteConfigFetchInfo(status, reason, DateTime.MinValue, new DateTime(2024, 5, 6, 8, 0, 0, DateTimeKind.Utc)));
        AfterFetch(world, fetch);
        // Leaves plenty of frames for a second fetch, so the count of 1 at the end shows that a
        // failed one is not repeated.
        Steps(world, 300);

        Assert.Contains("### [FirebaseRemote]: " + logged, log.Lines);
        string[] others = ["Fetch failed for unknown reason", "Latest Fetch call still pending."];
        if (written is not null)
        {
            Assert.Contains(written, log.Lines);
        }
        else
        {
            // With no line expected, all three status messages must be absent. The throttle
            // message is matched by its beginning because a time follows it.
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Fetch throttled", StringComparison.Ordinal) || others.Contains(l));
        }

        Assert.False(controller.isUpdated);
        // Counts the subscriber and the queued action together; neither may run when the values
        // were not updated.
        Assert.Equal(0, told);
        Assert.Equal(2, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0));
        Assert.Equal(1, service.Fetches);
    }

    [Fact]
    public void With_its_log_switch_off_only_the_written_lines_appear()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        using var log = new LogCapture();
        var controller = FirebaseRemoteConfigController.instance!;
        var fetch = UntilFetchStarted(world, controller);
        // Pending is used because it produces an unprefixed line, so the test can show that the
        // switch silences one kind and leaves the other.
        service.FinishFetch("completed", new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.None, DateTime.MinValue, DateTime.MinValue));
        AfterFetch(world, fetch);
        controller.GetValue("x", 0);

        Assert.DoesNotContain(log.Lines, l => l.StartsWith("### [FirebaseRemote]: ", StringComparison.Ordinal));
        Assert.Contains("Latest Fetch call still pending.", log.Lines);
    }

    [Fact]
    public void Defaults_added_from_the_main_and_a_worker_thread_at_once_all_reach_the_service()
    {
        var world = new World();
        using var service = new ScriptedRemoteConfigService();
        var controller = FirebaseRemoteConfigController.instance!;
        // The two loops use different key prefixes, so no key collides and exactly 1000 entries
        // must survive. A lost write or a damaged dictionary would show in the count.
        var worker = Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                controller.AddDefault("worker_" + i, "w");
            }
        });
        for (var i = 0; i < 500; i++)
        {
            controller.AddDefault("main_" + i, "m");
        }

        // The worker has to be finished before counting. No frame has run, so the built-in
        // defaults are not registered yet and do not add to the 1000.
        Finished(worker);
        Assert.Equal(1000, controller.defaults.Count);
        Assert.Equal(1000, service.Keys.Count);
        Assert.Equal("w", service.GetValue("worker_499").StringValue);
    }

    [Fact]
    public void A_failed_fetch_is_looked_at_so_its_fault_does_not_surface_again_when_the_collector_runs()
    {
        var world = new World();
        using var service = new FailingFetchService();
        var surfaced = 0;
        void Listen(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            // The event is raised for the whole process, so faults left behind by other tests can
            // arrive here too. Matching the message counts only this service's failure.
            if (e.Exception.InnerExceptions.Any(x => x.Message == FailingFetchService.Reason))
            {
                // The handler runs on the finalizer thread, so the counter is raised atomically
                // and read with Volatile below.
                Interlocked.Increment(ref surfaced);
            }
        }

        TaskScheduler.UnobservedTaskException += Listen;
        try
        {
            var controller = FirebaseRemoteConfigController.instance!;
            // The task is passed straight on, so no named local here keeps it alive and the
            // collector is free to take it.
            AfterFetch(world, UntilFetchStarted(world, controller));

            // A faulted task nobody looked at reports itself from its finalizer.
            GC.Collect();
            // Waiting is needed because the report comes from a finalizer, which runs after the
            // collection returns. The second round catches objects that became unreachable only
            // through the first one.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            GC.WaitForPendingFinalizers();

            Assert.Equal(0, Volatile.Read(ref surfaced));
            Assert.Equal(1, service.Fetches);
        }
        finally
        {
            // The event is static, so a handler left subscribed would stay alive and keep
            // listening during other tests.
            TaskScheduler.UnobservedTaskException -= Listen;
        }
    }

    /// <summary>A service whose every fetch fails on a worker, keeping no reference to the failed task.</summary>
    private sealed class FailingFetchService : IRemoteConfigService, IDisposable
    {
        /// <summary>
        /// Doubles as the mark by which the listener recognises this failure, so it has to stay
        /// unlike any other test's message.
        /// </summary>
        public const string Reason = "the remote document could not be read (test)";

        /// <summary>
        /// Handles defaults, activation and reads as usual, so that the fetch is the only thing
        /// that fails.
        /// </summary>
        private readonly InMemoryRemoteConfigService _values = new();
        private int _fetches;

        public FailingFetchService()
        {
            // Installs itself on construction, so it must be created before the controller first
            // asks for a service.
            RemoteConfigService.Install(this);
        }

        public int Fetches => Volatile.Read(ref _fetches);

        /// <summary>
        /// Fixed at failure, which agrees with the way the fetch ends.
        /// </summary>
        public RemoteConfigFetchInfo Info { get; } =
            new(RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error, DateTime.MinValue, DateTime.MinValue);

        public IReadOnlyCollection<string> Keys => _values.Keys;

        public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => _values.SetDefaultsAsync(defaults);

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Interlocked.Increment(ref _fetches);
            // Throwing inside Task.Run gives the caller a task that faults later on a worker,
            // instead of an exception out of this call. The task is only returned, as a field
            // holding it would keep it from being collected.
            return Task.Run(static () => throw new TimeoutException(Reason));
        }

        public Task ActivateAsync() => _values.ActivateAsync();

        public RemoteConfigValue GetValue(string key) => _values.GetValue(key);

        /// <summary>
        /// Takes this instance out of the shared slot so that a later test does not fetch from it.
        /// </summary>
        public void Dispose() => RemoteConfigService.Install(null);
    }
}
