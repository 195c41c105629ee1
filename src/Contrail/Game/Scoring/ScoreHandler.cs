using Contrail.Engine.Core;
using Contrail.Foundation.Preferences;

namespace Contrail.Game.Scoring;

/// <summary>
/// The run's score and the four progress counters that outlive a launch. The counters are loaded
/// once on creation and written to the framework store the moment they change; additions wrap
/// around like any 32-bit integer.
/// </summary>
public sealed class ScoreHandler : Component
{
    public int score;
    public int secondaryScore;
    public int lifetimeScore;
    public int highScore;
    public int specialPoints;
    public int numberOfGames;

    /// <summary>
    /// These texts are the storage keys, so changing one makes its counter load as 0 on the next
    /// launch.
    /// </summary>
    public readonly string highScorePlayerPrefsName = "HIGHSCORE";
    public readonly string specialPointsPlayerPrefsName = "SPECIALPOINTS";
    public readonly string numberOfGamesPlayerPrefsName = "NUMBEROFGAMES";
    public readonly string lifeTimeScorePlayerPrefsName = "LIFETIMESCORE";

    static ScoreHandler()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ScoreHandler? instance { get; private set; }

    public void increaseScore(int valueToAdd)
    {
        score += valueToAdd;
        lifetimeScore += valueToAdd;
        PlayerPrefsManager.SetInt(lifeTimeScorePlayerPrefsName, lifetimeScore);
        // A tie writes nothing. With a high score of 40, going from 38 by 5 gives 43, which is
        // stored at once, in mid-run.
        if (score > highScore)
        {
            highScore = score;
            PlayerPrefsManager.SetInt(highScorePlayerPrefsName, highScore);
        }
    }

    public void increaseSpecialPoints(int valueToAdd)
    {
        specialPoints += valueToAdd;
        PlayerPrefsManager.SetInt(specialPointsPlayerPrefsName, specialPoints);
    }

    /// <summary>
    /// The caller must check the balance first: taking 30 from 20 stores -10.
    /// </summary>
    public void removeSpecialPoints(int specialPointsToRemove)
    {
        specialPoints -= specialPointsToRemove;
        PlayerPrefsManager.SetInt(specialPointsPlayerPrefsName, specialPoints);
    }

    public void increaseSecondaryScore(int valueToAdd) => secondaryScore += valueToAdd;

    public void incrementNumberOfGames()
    {
        numberOfGames += 1;
        PlayerPrefsManager.SetInt(numberOfGamesPlayerPrefsName, numberOfGames);
    }

    public void reset()
    {
        score = 0;
        secondaryScore = 0;
        bestBeforeRun = highScore;
    }

    /// <summary>The best score as it stood when the run began (a continued run keeps its start's).</summary>
    public int bestBeforeRun { get; private set; }

    /// <summary>Whether this run's score beats the best it started against.</summary>
    public bool isNewBest => score > 0 && score > bestBeforeRun;

    protected override void Awake()
    {
        instance = this;
        highScore = PlayerPrefsManager.GetInt(highScorePlayerPrefsName, 0);
        bestBeforeRun = highScore;
        lifetimeScore = PlayerPrefsManager.GetInt(lifeTimeScorePlayerPrefsName, 0);
        specialPoints = PlayerPrefsManager.GetInt(specialPointsPlayerPrefsName, 0);
        numberOfGames = PlayerPrefsManager.GetInt(numberOfGamesPlayerPrefsName, 0);
    }
}
