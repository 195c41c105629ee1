/*
 * Follows values from a file through DocumentRemoteConfigService to the lookups of
 * FirebaseRemoteConfigController while a World is stepped by hand. ActivationSignal sits between
 * the two and tells the test when activation has finished on a worker thread. The service is
 * installed in a static place, so the order is install, use, then remove in the finally block.
 */
using System.Diagnostics;
using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Platform.Local.RemoteConfig;
using Contrail.Platform.Local.Tests.Preferences;

namespace Contrail.Platform.Local.Tests.RemoteConfig;

public class RemoteDocumentInTheGameTests
{
    [Fact]
    public void Values_edited_in_the_document_reach_the_games_lookups_after_start_up()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("remote.json"), """{ "rewarded_count_1": "3", "inter_delay": "0,5" }""");
        using var document = new DocumentRemoteConfigService(new RemoteConfigSettings { Source = folder.File("remote.json") });
        var service = new ActivationSignal(document);
        var world = new World();
        RemoteConfigService.Install(service);
        try
        {
            var controller = FirebaseRemoteConfigController.instance!;
            for (var i = 0; i < 5; i++)
            {
                world.Step(1f / 64f);
            }

            // From the bootstrap on, everything happens on worker threads until the flag is up.
            Assert.True(service.Activated.Wait(TimeSpan.FromSeconds(20)), "the values were never activated");
            // Activation alone does not finish the update: frames must be stepped until the
            // controller raises isUpdated. The clock bounds the loop if it never does.
            var clock = Stopwatch.StartNew();
            while (!controller.isUpdated && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                world.Step(1f / 64f);
            }

            world.Step(1f / 64f);
            Assert.True(controller.isUpdated);
            Assert.Equal(3, controller.GetValue(FirebaseRemoteConfigController.KEY_REWARDED_COUNT, 0));
            // The document writes this value as "0,5", so a decimal comma must be read as 0.5.
            Assert.Equal(0.5f, controller.GetValue("inter_delay", 0f));
            // This value is not among the two in the document, and the answer is 10 rather than
            // the fallback of 0 passed here.
            Assert.Equal(10, controller.GetValue(FirebaseRemoteConfigController.KEY_SESSION_LEGTH_TO_INVOKE_BONUS, 0));
        }
        finally
        {
            // Clears the static service so that later tests do not pick up this one.
            RemoteConfigService.Install(null);
        }
    }

    /// <summary>Passes every call through and raises a signal when the values are activated.</summary>
    private sealed class ActivationSignal(IRemoteConfigService inner) : IRemoteConfigService
    {
        public ManualResetEventSlim Activated { get; } = new();

        public RemoteConfigFetchInfo Info => inner.Info;

        public IReadOnlyCollection<string> Keys => inner.Keys;

        public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => inner.SetDefaultsAsync(defaults);

        public Task FetchAsync(TimeSpan cacheExpiration) => inner.FetchAsync(cacheExpiration);

        /// <summary>
        /// The signal is set only after the inner activation completes, so the waiting test cannot
        /// run ahead of it. If the inner call throws, the signal stays down and the test's wait
        /// times out.
        /// </summary>
        public async Task ActivateAsync()
        {
            await inner.ActivateAsync();
            Activated.Set();
        }

        public RemoteConfigValue GetValue(string key) => inner.GetValue(key);
    }
}
