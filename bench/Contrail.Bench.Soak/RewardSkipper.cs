using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Platform.Local.Ads;

namespace Contrail.Bench.Soak;

/// <summary>
/// A player who sometimes gives up on a rewarded video: for a share of the videos it presses
/// skip (the network's close) at a random moment before the reward, so that video earns nothing.
/// </summary>
internal sealed class RewardSkipper : Component
{
    private Random _random = new(1);
    private bool _showing;
    private double _skipAt = double.PositiveInfinity;

    /// <summary>Share of rewarded videos skipped before their reward, 0..1.</summary>
    public double SkipShare { get; set; } = 0.3;

    /// <summary>Skips happen this many real seconds after the video came up, at most.</summary>
    public double LatestSkipSeconds { get; set; } = 4.0;

    public int RewardedShows { get; private set; }

    public int Skipped { get; private set; }

    public void Seed(int seed) => _random = new Random(seed);

    protected override void Update()
    {
        if (MaxSdk.Current is not SimulatedMaxSdk network)
        {
            return;
        }

        var unit = network.ShowingFullScreen;
        var now = Time.RealtimeAsDouble;
        var rewarded = unit is { Format: SimulatedAdFormat.Rewarded };
        if (rewarded && !_showing)
        {
            RewardedShows++;
            _skipAt = _random.NextDouble() < SkipShare ? now + (0.5 + (_random.NextDouble() * (LatestSkipSeconds - 0.5))) : double.PositiveInfinity;
        }

        _showing = rewarded;
        if (rewarded && now >= _skipAt)
        {
            _skipAt = double.PositiveInfinity;
            Skipped++;
            network.CloseFullScreenAd();
        }
    }
}
