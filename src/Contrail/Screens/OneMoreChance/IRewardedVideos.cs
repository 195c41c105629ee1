namespace Contrail.Screens.OneMoreChance;

/// <summary>What the one-more-chance offer needs of the ads: is a rewarded video ready, and show one.</summary>
internal interface IRewardedVideos
{
    bool IsReady();

    /// <summary>Asks for the video; <paramref name="onWatched"/> is told the reward result, or never when the video could not be shown.</summary>
    void Show(Action<bool> onWatched);
}
