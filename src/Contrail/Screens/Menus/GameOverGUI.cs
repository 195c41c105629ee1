using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Game.Scoring;
using Contrail.Prompts.RateUs;

namespace Contrail.Screens.Menus;

/// <summary>
/// The game-over screen. Its numbers are refreshed every frame, so points credited after it opened
/// show at once. <see cref="coinText"/> and <see cref="GetCoinButton"/> belong to the layout only.
/// </summary>
public sealed class GameOverGUI : Component
{
    public Text? scoreText;
    public Text? highScoreText;
    public Text? diamondText;
    public Text? coinText;
    public Button? GetCoinButton;

    /// <summary>Shown when the run beat the best score it started against.</summary>
    public GameObject? newBestMark;

    public void Deactivate() => GameObject.SetActive(false);

    /// <summary>Back to the main menu; the next run starts from there.</summary>
    public void OnPlayButtonClick()
    {
        MenuSounds.Click();
        Deactivate();
        GUIManager.instance?.ShowMainMenuGUI();
    }

    public void OnBallShopClick()
    {
        MenuSounds.Click();
        Deactivate();
        GUIManager.instance?.ShowShopGUI();
    }

    public void OnShareButtonClick()
    {
        MenuSounds.Click();
        var share = ShareManager.instance;
        if (share.IsAlive())
        {
            share.share();
        }
    }

    public void OnLeaderboardButtonClick() => MenuSounds.Click();

    public void OnGetCoinButtonClick()
    {
    }

    protected override void Update()
    {
        var score = ScoreHandler.instance;
        if (!score.IsAlive())
        {
            return;
        }

        Show(scoreText, score.score);
        Show(highScoreText, score.highScore);
        Show(diamondText, score.specialPoints);
        if (newBestMark.IsAlive() && newBestMark!.ActiveSelf != score.isNewBest)
        {
            newBestMark.SetActive(score.isNewBest);
        }
    }

    private static void Show(Text? label, int value)
    {
        if (label is not null)
        {
            label.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
