/*
 * Runs the main menu: its buttons start a run, open the shop or ask for a rating, and its labels
 * follow the score handler. Awake has to capture the authored label texts before Update first
 * overwrites them, since every later frame builds the label from that prefix plus the current
 * number.
 */
using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Game.Flow;
using Contrail.Game.Scoring;
using Contrail.Prompts.RateUs;

namespace Contrail.Screens.Menus;

/// <summary>
/// The main menu. The labels' authored texts are captured once, on creation, and used as fixed
/// prefixes of the numbers shown after them.
/// </summary>
public sealed class MainMenuGUI : Component
{
    public Text? highscoreText;
    public Text? gamesPlayedText;
    /// <summary>
    /// With the prefix "Best " and a high score of 120 the label reads "Best 120" every frame;
    /// appending to the label's own content would grow it to "Best 120120". A missing label leaves
    /// the prefix empty.
    /// </summary>
    public string originalHighScoreText = string.Empty;
    public string originalGamesPlayedText = string.Empty;

    static MainMenuGUI()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static MainMenuGUI? instance { get; private set; }

    public void OnPlayButtonClick()
    {
        MenuSounds.Click();
        var game = GameManager.instance;
        if (game.IsAlive())
        {
            game.StartGame(true, true);
        }

        // The menu closes even when no game manager is there to start a run.
        GameObject.SetActive(false);
    }

    public void OnShopButtonClick()
    {
        MenuSounds.Click();
        GameObject.SetActive(false);
        GUIManager.instance?.ShowShopGUI();
    }

    public void OnRateButtonClick()
    {
        MenuSounds.Click();
        var rate = RateManager.instance;
        if (rate.IsAlive())
        {
            rate.rateGame();
        }
    }

    protected override void Awake()
    {
        instance = this;
        originalHighScoreText = highscoreText?.Content ?? string.Empty;
        originalGamesPlayedText = gamesPlayedText?.Content ?? string.Empty;
    }

    protected override void Update()
    {
        var score = ScoreHandler.instance;
        // Without a score handler the labels keep what they last showed, at first the authored
        // texts.
        if (!score.IsAlive())
        {
            return;
        }

        if (highscoreText is not null)
        {
            highscoreText.Content = originalHighScoreText + score.highScore.ToString(CultureInfo.InvariantCulture);
        }

        if (gamesPlayedText is not null)
        {
            gamesPlayedText.Content = originalGamesPlayedText + score.numberOfGames.ToString(CultureInfo.InvariantCulture);
        }
    }
}
