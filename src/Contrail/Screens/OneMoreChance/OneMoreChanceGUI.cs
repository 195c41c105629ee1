using Contrail.Engine.Core;
using Contrail.Game.Flow;
using Contrail.Game.Sounds;

namespace Contrail.Screens.OneMoreChance;

/// <summary>
/// The older, simpler offer screen: a chance button that continues the run after a watched video
/// and a game-over button. No code path opens it; the screen switchboard can show and hide it.
/// </summary>
public sealed class OneMoreChanceGUI : Component
{
    public void OnOneMoreChanceButtonClick()
    {
        Click();
        var videos = RewardedVideos.Current;
        if (!videos.IsReady())
        {
            return;
        }

        videos.Show(isWatched =>
        {
            if (!isWatched)
            {
                return;
            }

            var game = GameManager.instance;
            if (game.IsAlive())
            {
                game.gameState = GameState.game;
                game.oneMoreChanceUsed = true;
                game.StartGame(resetScore: false, resetOneMoreChance: false);
            }

            Hide();
        });
    }

    public void OnGameOverButtonClick()
    {
        Click();
        Hide();
        var game = GameManager.instance;
        if (game.IsAlive())
        {
            game.oneMoreChanceUsed = true;
            game.GameOver(0f);
        }
    }

    private void Hide()
    {
        if (this.IsAlive())
        {
            GameObject.SetActive(false);
        }
    }

    private static void Click()
    {
        var sounds = SoundsManager.instance;
        if (sounds.IsAlive())
        {
            sounds.PlayMenuButtonSound();
        }
    }
}
