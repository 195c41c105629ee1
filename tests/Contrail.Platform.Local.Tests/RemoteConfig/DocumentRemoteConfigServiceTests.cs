/*
 * Runs DocumentRemoteConfigService against real files in a temporary folder and against a loopback
 * HTTP server. The usual path is SetDefaultsAsync, then Fetch, then ActivateAsync, then GetValue,
 * because fetched values answer only once activated. Fetch waits for the worker within a bound and
 * turns the task's outcome into a bool. The failure tests end in AssertFailedAndDefaultsStay,
 * which relies on an inter_delay default of "30" and on a LogCapture created before the fetch.
 */
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Platform.Local.RemoteConfig;
using Contrail.Platform.Local.Tests.Preferences;

namespace Contrail.Platform.Local.Tests.RemoteConfig;

public class DocumentRemoteConfigServiceTests
{
    /// <summary>
    /// Longest wait for a fetch to end, so a hang becomes a failed test. It is far above the 0.5
    /// second time-out that the address test sets.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_documents_strings_numbers_and_truth_values_answer_after_activation_and_defaults_before()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("remote.json"), """{ "inter_delay": "45", "first_inter_delay": -1, "ratio": 0.25, "show_rate": true, "placements": "menu,game" }""");
        // Source is a bare file name here, resolved against the folder given as second argument.
        // The other file tests pass a full path and leave that argument out.
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = "remote.json" }, folder.Path);
        service.SetDefaultsAsync(new Dictionary<string, object> { ["inter_delay"] = "30", ["isPartOfBonusExperiment"] = false });

        Assert.True(Fetch(service));
        // The fetch has succeeded and the document says "45", yet the default answers until
        // ActivateAsync is called.
        Assert.Equal("30", service.GetValue("inter_delay").StringValue);

        service.ActivateAsync();
        Assert.Equal(RemoteConfigFetchStatus.Success, service.Info.LastFetchStatus);
        // The document holds the string "45", which LongValue converts to a number. The -1 on the
        // next line is a JSON number and reads the same way.
        Assert.Equal(45, service.GetValue("inter_delay").LongValue);
        Assert.Equal(-1, service.GetValue("first_inter_delay").LongValue);
        Assert.Equal(0.25, service.GetValue("ratio").DoubleValue);
        Assert.True(service.GetValue("show_rate").BooleanValue);
        Assert.Equal("menu,game", service.GetValue("placements").StringValue);
        Assert.False(service.GetValue("isPartOfBonusExperiment").BooleanValue);
        // Keys joins both sources: five names from the document and isPartOfBonusExperiment from
        // the defaults alone. inter_delay is in both and appears once. Sorting keeps the check
        // independent of the collection's order.
        Assert.Equal(["first_inter_delay", "inter_delay", "isPartOfBonusExperiment", "placements", "ratio", "show_rate"], service.Keys.Order());
        // An unknown key gives the shared Empty instance, not null, hence the comparison by
        // reference.
        Assert.Same(RemoteConfigValue.Empty, service.GetValue("unknown"));
    }

    [Fact]
    public void Members_of_the_wrong_kind_are_left_out_with_a_line_and_the_rest_still_count()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        // An object, an array and a null are the three unsupported kinds, so three warnings are
        // expected below and inter_delay is the one key left.
        File.WriteAllText(folder.File("remote.json"), """{ "inter_delay": "45", "caps": { "inter": 3 }, "list": [1, 2], "nothing": null }""");
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = folder.File("remote.json") });

        Assert.True(Fetch(service));
        service.ActivateAsync();
        Assert.Equal(["inter_delay"], service.Keys);
        Assert.Equal(3, log.LinesAt(LogLevel.Warning).Count(l => l.StartsWith("Remote configuration: the value of ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second column is written to the file as text, except in the "not UTF-8" row. There it is
    /// only a label, and the test writes the raw bytes itself, since 0xFF and 0xFE cannot occur in
    /// valid UTF-8.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "not JSON", "{ \"inter_delay\": 45" },
        { "an array", "[1, 2, 3]" },
        { "a bare value", "\"45\"" },
        { "empty", string.Empty },
        { "not UTF-8", "(bytes 7B FF FE 7D)" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_document_that_is_not_a_JSON_object_fails_the_fetch_and_the_defaults_stay(string what, string content)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var path = folder.File("remote.json");
        if (what == "not UTF-8")
        {
            File.WriteAllBytes(path, [0x7B, 0xFF, 0xFE, 0x7D]);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = path });
        service.SetDefaultsAsync(new Dictionary<string, object> { ["inter_delay"] = "30" });

        AssertFailedAndDefaultsStay(service, log);
    }

    [Fact]
    public void A_missing_file_fails_the_fetch_and_the_defaults_stay()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = folder.File("absent.json") });
        service.SetDefaultsAsync(new Dictionary<string, object> { ["inter_delay"] = "30" });
        AssertFailedAndDefaultsStay(service, log);
    }

    [Fact]
    public void A_document_from_a_loopback_address_is_read_and_the_log_shows_the_address_without_its_query()
    {
        using var server = new LoopbackDocumentServer(200, """{ "inter_delay": "60" }""");
        using var log = new LogCapture();
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = server.BaseAddress + "remote.json?key=s3cret" });

        Assert.True(Fetch(service));
        service.ActivateAsync();
        Assert.Equal("60", service.GetValue("inter_delay").StringValue);
        // One fetch makes one request, and activation does not go back to the server.
        Assert.Equal(1, server.Requests);
        // Shows that the address was logged at all; without this, the next check would also pass
        // on an empty log.
        Assert.Contains(log.Lines, l => l.Contains(server.BaseAddress + "remote.json", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("s3cret", StringComparison.Ordinal));
    }

    public static TheoryData<string> BadAddresses => ["server error", "nobody listening", "too slow"];

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void An_address_that_fails_or_does_not_answer_in_time_fails_the_fetch_and_the_defaults_stay(string what)
    {
        using var log = new LogCapture();
        // The server starts in all three cases, though "nobody listening" uses another address.
        // Only "server error" changes the status and only "too slow" holds the answer back.
        using var server = new LoopbackDocumentServer(what == "server error" ? 500 : 200, """{ "inter_delay": "60" }""", holdAnswer: what == "too slow");
        var address = what == "nobody listening" ? LoopbackDocumentServer.ClosedAddress() : server.BaseAddress + "remote.json";
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = address, TimeoutSeconds = 0.5 });
        service.SetDefaultsAsync(new Dictionary<string, object> { ["inter_delay"] = "30" });

        AssertFailedAndDefaultsStay(service, log);
        // The three cases end in the same status and failure reason, so the log text is what tells
        // a time-out from the others.
        if (what == "too slow")
        {
            Assert.Contains(log.Lines, l => l.Contains("no answer within 0.5 seconds", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_document_larger_than_the_limit_is_refused()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var path = folder.File("remote.json");
        // The padding alone takes up the whole limit at one byte per character, and the 13
        // characters around it push the file over. The text stays valid JSON, so size is the
        // reason left for refusing it.
        File.WriteAllText(path, "{ \"pad\": \"" + new string('x', DocumentRemoteConfigService.MaximumDocumentBytes) + "\" }");
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = path });
        service.SetDefaultsAsync(new Dictionary<string, object> { ["inter_delay"] = "30" });
        AssertFailedAndDefaultsStay(service, log);
    }

    [Fact]
    public void A_fetch_never_runs_on_the_calling_thread_and_an_empty_source_fetches_no_values()
    {
        // Settings without a Source are valid: the fetch succeeds and brings nothing, so Keys is
        // empty even after activation.
        using var service = new DocumentRemoteConfigService(new RemoteConfigSettings());
        var caller = Environment.CurrentManagedThreadId;
        var fetch = service.FetchAsync(TimeSpan.Zero);

        Assert.NotEqual(caller, ThreadThatSawTheEnd(fetch));
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(RemoteConfigFetchStatus.Success, service.Info.LastFetchStatus);
        service.ActivateAsync();
        Assert.Empty(service.Keys);
    }

    public static TheoryData<string?, double, bool> Settings => new()
    {
        { null, 10d, true },
        { "remote.json", 10d, true },
        { "http://127.0.0.1:8080/remote.json", 0.5d, true },
        { "http://config.example/remote.json", 10d, false },
        { "https://config.example/remote.json", 120d, true },
        { "ftp://config.example/remote.json", 10d, false },
        { "http://", 10d, false },
        { "remote.json", 0d, false },
        { "remote.json", -1d, false },
        { "remote.json", 121d, false },
        { "remote.json", double.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_settings_take_http_and_https_addresses_or_file_paths_and_a_time_out_up_to_two_minutes(string? source, double timeout, bool valid)
    {
        var settings = new RemoteConfigSettings { Source = source, TimeoutSeconds = timeout };
        // Validate returns a list of problems, so an empty list means valid.
        Assert.Equal(valid, settings.Validate().Count == 0);
        // The constructor must reject the same settings, so a bad source or time-out fails before
        // any fetch.
        if (!valid)
        {
            Assert.Throws<ArgumentException>(() => new DocumentRemoteConfigService(settings));
        }
    }

    /// <summary>
    /// Expects the caller to have set the "30" default and started the log capture. It activates
    /// even though the fetch failed, to show that activation then leaves the defaults in place.
    /// </summary>
    private static void AssertFailedAndDefaultsStay(DocumentRemoteConfigService service, LogCapture log)
    {
        Assert.False(Fetch(service));
        service.ActivateAsync();
        Assert.Equal(RemoteConfigFetchStatus.Failure, service.Info.LastFetchStatus);
        Assert.Equal(RemoteConfigFailureReason.Error, service.Info.LastFetchFailureReason);
        Assert.Equal("30", service.GetValue("inter_delay").StringValue);
        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.StartsWith("Remote configuration: could not use ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Waits up to Bound for a continuation of the task and returns the id of the thread that ran
    /// it.
    /// </summary>
    private static int ThreadThatSawTheEnd(Task task)
    {
        var done = task.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskScheduler.Default);
        Assert.True(done.Wait(Bound), "the fetch did not end in time");
        return done.Result;
    }

    /// <summary>Fetches and waits, bounded, for the worker; answers whether the fetch succeeded.</summary>
    private static bool Fetch(DocumentRemoteConfigService service)
    {
        var fetch = service.FetchAsync(TimeSpan.Zero);
        // Waiting on the fetch itself would throw if it failed. The empty continuation completes
        // either way, so the wait fails only on time and the outcome is read from the fetch
        // afterwards.
        var ended = fetch.ContinueWith(_ => { }, TaskScheduler.Default);
        Assert.True(ended.Wait(Bound), "the fetch did not end in time");
        return fetch.IsCompletedSuccessfully;
    }
}
