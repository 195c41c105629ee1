using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Tests.Ads.Support;

namespace Contrail.Tests.Consent.Analytics;

/// <summary>
/// A composed world for the gated analytics: an ad network that never finishes starting (so the
/// consent component never answers by itself; the test answers for the player), a device plugin
/// that never answers by itself, scripted HTTP, a recording social SDK and the stats server at a
/// fixed address.
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public const string StatsBase = "http://127.0.0.1:9/games/";
    public const string GameId = "games.marrowlight.contrail";
    public const float Dt = 1f / 50f;

    private readonly TestWorld _world;

    public AnalyticsWorld(DateTimeOffset? start = null, IPreferenceStore? store = null, IHttpService? http = null, string statsBase = StatsBase)
    {
        Store = store ?? new InMemoryPreferenceStore();
        _world = TestWorld.Create(
            overrides: o => o with
            {
                AdNetwork = new FakeMaxSdk(),
                AdvertisingIdPlugin = new SilentAdvertisingIdPlugin(),
                Http = http ?? Http,
                Social = Social,
                MakerServers = new FixedMakerServers(statsBase),
                Preferences = Store,
            },
            start: start);
    }

    public ScriptedHttp Http { get; } = new();

    public RecordingSocialSdk Social { get; } = new();

    public IPreferenceStore Store { get; }

    public World World => _world.World;

    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock => _world.Clock;

    /// <summary>The consent component, waiting for the ad network; answers come from <see cref="Answer"/>.</summary>
    public GDPRConsent Consent()
    {
        var consent = new GameObject("GDPRConsent").AddComponent<GDPRConsent>();
        World.Step(Dt);
        return consent;
    }

    /// <summary>The player's answers, as the consent panel submits them: ads, then analytics.</summary>
    public static void Answer(GDPRConsent consent, bool ads, bool analytics)
    {
        consent.submitUserConsentAds(ads);
        consent.submitUserConsentAnalytics(analytics);
    }

    public void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            World.Step(Dt);
        }
    }

    public void Dispose() => _world.Dispose();
}
