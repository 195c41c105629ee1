using Contrail.Screens.OneMoreChance;

namespace Contrail.Tests.Screens.OneMoreChance;

/// <summary>Rewarded videos that are ready when the test says, and keep each show's callback for the test to answer.</summary>
internal sealed class FakeRewardedVideos : IRewardedVideos
{
    public FakeRewardedVideos(bool ready = true)
    {
        Ready = ready;
        RewardedVideos.Current = this;
    }

    public bool Ready { get; set; }

    /// <summary>What a show does besides keeping the callback, e.g. hand over to the real ads manager.</summary>
    public Action<Action<bool>>? OnShow { get; set; }

    public List<Action<bool>> Shows { get; } = [];

    public bool IsReady() => Ready;

    public void Show(Action<bool> onWatched)
    {
        Shows.Add(onWatched);
        OnShow?.Invoke(onWatched);
    }
}
