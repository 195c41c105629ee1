/*
 * Shows the run's clock and special points by polling Timer and ScoreHandler every frame, writing
 * a label only when its number has changed. The buttons pass their requests to GUIManager, while
 * the pause and tutorial screens reach this display through its instance to hide it.
 */
using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Game.Scoring;
using Contrail.Game.Timing;
using Timer = Contrail.Game.Timing.Timer;

namespace Contrail.Screens.Menus;

/// <summary>The heads-up display of a run: the run time and the special points, with pause and tutorial buttons.</summary>
public sealed class InGameGUI : Component
{
    public const string TIME_FORMAT = "#00:00";

    public Text? scoreText;
    public Text? specialPointsText;

    // The texts change once a second and once a pickup; formatting them every frame made garbage.
    private int _shownSeconds = -1;
    /// <summary>
    /// Starts at -1 so that a count of 0 already differs and is written on the first update.
    /// </summary>
    private int _shownSpecialPoints = -1;

    static InGameGUI()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static InGameGUI? instance { get; private set; }

    /// <summary>
    /// Only a request: GUIManager ignores it while an offer, an ad or a native dialog is up.
    /// </summary>
    public void OnPauseButtonClick()
    {
        MenuSounds.Click();
        GUIManager.instance?.ShowPauseGUI();
    }

    public void OnTutorialButtonClick()
    {
        MenuSounds.Click();
        GUIManager.instance?.ShowTutorialGUI();
    }

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        var timer = Timer.instance;
        if (scoreText is not null && timer.IsAlive())
        {
            var seconds = (int)MathF.Floor(timer.timer);
            // Compares whole seconds: 61.2 and 61.9 both floor to 61, so the next write comes at
            // 62. An empty label is filled even when the second is unchanged.
            if (seconds != _shownSeconds || scoreText.Content.Length == 0)
            {
                _shownSeconds = seconds;
                scoreText.Content = Timer.FloatToTime(timer.timer, TIME_FORMAT);
            }
        }

        var score = ScoreHandler.instance;
        if (specialPointsText is not null && score.IsAlive() && (score.specialPoints != _shownSpecialPoints || specialPointsText.Content.Length == 0))
        {
            _shownSpecialPoints = score.specialPoints;
            specialPointsText.Content = score.specialPoints.ToString(CultureInfo.InvariantCulture);
        }
    }
}
