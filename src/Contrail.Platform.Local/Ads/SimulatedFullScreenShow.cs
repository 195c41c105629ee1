namespace Contrail.Platform.Local.Ads;

/// <summary>The full-screen ad on screen now, with its real-time deadlines.</summary>
internal sealed class SimulatedFullScreenShow
{
    public SimulatedFullScreenShow(SimulatedAdUnit unit, string placement, double start)
    {
        Unit = unit;
        Placement = placement;
        Start = start;
    }

    public SimulatedAdUnit Unit { get; }

    public string Placement { get; }

    public double Start { get; }

    public double CloseAllowedAt { get; init; }

    /// <summary>When a rewarded video has been watched to its end; infinite for an interstitial.</summary>
    public double RewardAt { get; init; } = double.PositiveInfinity;

    public double AutoCloseAt { get; init; } = double.PositiveInfinity;

    public bool DisplayedRaised { get; set; }

    public bool RewardDone { get; set; }

    public bool Closed { get; set; }

    public FullScreenAdView? View { get; set; }

    public bool IsRewarded => Unit.Format == SimulatedAdFormat.Rewarded;
}
