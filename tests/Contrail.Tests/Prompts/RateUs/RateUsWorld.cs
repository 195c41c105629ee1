using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Prompts.RateUs;

namespace Contrail.Tests.Prompts.RateUs;

/// <summary>
/// One launch of the game for the rate-us prompt: a composed world on a manual clock whose review
/// service is scripted, with the preference store given (so a second launch can share the first's)
/// and the controller made as the scene makes it, configured first.
/// </summary>
internal sealed class RateUsWorld : IDisposable
{
    private readonly TestWorld _world;

    public RateUsWorld(IPreferenceStore? store = null, Action<RateUsPopupController>? configure = null, InMemoryRemoteConfigService? remote = null)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Remote = remote ?? new InMemoryRemoteConfigService();
        _world = TestWorld.Create(overrides: o => o with { Preferences = Store, Review = Review, RemoteConfig = Remote });
        Start = _world.Clock.GetUtcNow();
        Logs = new LogCapture();
        var go = new GameObject("RateUsPopupController");
        go.SetActive(false);
        Controller = go.AddComponent<RateUsPopupController>();
        configure?.Invoke(Controller);
        go.SetActive(true);
        World.Step(Step);
    }

    public const float Step = 1f / 64f;

    public World World => _world.World;

    public IPreferenceStore Store { get; }

    public InMemoryRemoteConfigService Remote { get; }

    public ScriptedReviewService Review { get; } = new();

    public RateUsPopupController Controller { get; }

    public LogCapture Logs { get; }

    public DateTimeOffset Start { get; }

    /// <summary>Sets the wall clock to <paramref name="secondsAfterStart"/> after the launch.</summary>
    public void SetWallClock(double secondsAfterStart) => _world.Clock.SetUtcNow(Start.AddSeconds(secondsAfterStart));

    /// <summary>A game over <paramref name="secondsAfterStart"/> of wall time after the launch, then a few frames for the flow.</summary>
    public void GameOverAt(double secondsAfterStart)
    {
        _world.Clock.SetUtcNow(Start.AddSeconds(secondsAfterStart));
        Controller.ShowReviewCheck(isAddEvent: true, delay: 0f);
        for (var i = 0; i < 3; i++)
        {
            World.Step(Step);
        }
    }

    public void Dispose()
    {
        Logs.Dispose();
        _world.Dispose();
    }
}
