using System.Collections;
using Contrail.Ads;
using Contrail.Consent.Stats;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Routines;
using Contrail.Game.Flight;
using Contrail.Game.Scoring;
using Contrail.Game.Sounds;
using Contrail.Prompts.RateUs;
using Contrail.Screens.OneMoreChance;
using Contrail.Screens.Menus;
using Timer = Contrail.Game.Timing.Timer;

namespace Contrail.Game.Flow;

/// <summary>
/// The spine of a run: the game state every gameplay part consults, the run start, the crash
/// hand-over to the one-more-chance offer and the game-over routine. Every wait here is game
/// time, so a frozen clock (pause, tutorial) freezes it too.
/// </summary>
public sealed class GameManager : Component
{
    public GameState gameState = GameState.menu;

    /// <summary>The run was continued after a crash (or the offer declined). Nothing branches on it.</summary>
    public bool oneMoreChanceUsed;

    static GameManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static GameManager? instance { get; private set; }

    public void StartGame(bool resetScore, bool resetOneMoreChance)
    {
        if (resetOneMoreChance)
        {
            ResetOneMoreChanceOffer();
        }

        ResetGame(resetScore, resetOneMoreChance);

        var spawners = SpawnerManager.instance;
        if (spawners.IsAlive() && spawners.coinspawner.IsAlive())
        {
            spawners.coinspawner.CallSpawnItem(0f);
        }

        if (ScoreHandler.instance.IsAlive())
        {
            ScoreHandler.instance.incrementNumberOfGames();
        }

        if (GUIManager.instance.IsAlive())
        {
            GUIManager.instance.ShowInGameGUI();
        }

        gameState = GameState.game;
        ShowBanner();
    }

    /// <summary>Clears the field for a run; the caller sets the state. A live plane keeps its place and heading.</summary>
    public void ResetGame(bool resetScore, bool resetOneMoreChance)
    {
        if (Plane.instance.IsAbsent() && PlayerManager.instance.IsAlive())
        {
            PlayerManager.instance.SpawnNewPlane();
        }

        if (ItemDestroyer.instance.IsAlive())
        {
            ItemDestroyer.instance.ClearAllItems();
        }

        if (resetOneMoreChance)
        {
            oneMoreChanceUsed = false;
        }

        if (resetScore)
        {
            if (ScoreHandler.instance.IsAlive())
            {
                ScoreHandler.instance.reset();
            }

            if (Timer.instance.IsAlive())
            {
                Timer.instance.ResetTimer();
            }
        }
    }

    /// <summary>
    /// Hands the crash to the one-more-chance offer; changes no state by itself. A crash outside a
    /// run ends nothing: there is no run to offer a chance for, report or follow with an interstitial.
    /// </summary>
    public void GameOver(float delay)
    {
        if (gameState != GameState.game)
        {
            return;
        }

        var score = ScoreHandler.instance;
        Log.Info("Game Over: " + (score.IsAlive() ? score.score : 0) + "/" + (score.IsAlive() ? score.highScore : 0));

        // The offer may answer late (a video's result comes after it closes): a player who has
        // gone back to the menu meanwhile has left the run, which neither goes on nor ends again.
        void onChance()
        {
            if (gameState != GameState.game)
            {
                Log.Info("One more chance answered after the run was left; ignored.");
                return;
            }

            gameState = GameState.game;
            oneMoreChanceUsed = true;
            StartGame(resetScore: false, resetOneMoreChance: false);
        }

        // Owned by this component, so stopping its routines (home on pause or tutorial) cancels it.
        void onFail()
        {
            if (gameState != GameState.game)
            {
                Log.Info("One more chance answered after the run was left; ignored.");
                return;
            }

            StartCoroutine(GameOverRoutine(delay));
        }

        OfferOneMoreChance(onChance, onFail);
    }

    /// <summary>The end of a run: sound, state, time bonus, screen, report, review check and interstitial.</summary>
    public IEnumerator GameOverRoutine(float delay)
    {
        yield return new WaitForSeconds(delay);

        var sounds = SoundsManager.instance;
        if (sounds.IsAlive())
        {
            sounds.PlayAudioSource(sounds.GameOverAudioSource);
        }

        gameState = GameState.gameover;
        Log.Info("GAME OVER!");
        HideBanner();

        var score = ScoreHandler.instance;
        if (score.IsAlive() && Timer.instance.IsAlive())
        {
            score.increaseScore((int)Timer.instance.timer);
        }

        if (GUIManager.instance.IsAlive())
        {
            GUIManager.instance.ShowGameOverGUI();
        }

        if (InGameGUI.instance.IsAlive())
        {
            InGameGUI.instance.GameObject.SetActive(false);
        }

        NetworkStatsSender.instance?.SubmitScore(score.IsAlive() ? score.score : 0, isNewRecord: true);
        RateUsPopupController.instance?.ShowReviewCheck(isAddEvent: true, delay: 0f);
        ShowInterstitial();
    }

    protected override void Awake()
    {
        instance = this;
        Time.TargetFrameRate = 60;
    }

    private static void ResetOneMoreChanceOffer() => OneMoreChanceController.instance?.ResetState();

    /// <summary>Without an offer controller there is no chance to give: the run ends at once.</summary>
    private static void OfferOneMoreChance(Action onChance, Action onFail)
    {
        var offer = OneMoreChanceController.instance;
        if (offer.IsAbsent())
        {
            onFail();
            return;
        }

        offer.Activate(onChance, onFail);
    }

    private static void ShowBanner() => AdNetworksManager.instance?.ShowBanner(string.Empty, string.Empty, false);

    private static void HideBanner() => AdNetworksManager.instance?.HideBanner();

    private static void ShowInterstitial() => AdNetworksManager.instance?.ShowInterstitial(onAdClosed: () => Log.Info("Interstitial Shown"));
}
