using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Foundation.Preferences;
using Contrail.Game.Flow;

namespace Contrail.Screens.Menus;

/// <summary>
/// The tutorial screen over the in-game display; it freezes the game while open. The shown flag is
/// written when it opens, not when it closes, so quitting with the tutorial open still counts.
/// </summary>
public sealed class TutorialGUI : Component
{
    public string tutorialShownPlayerPrefsString = "TUTORIALSHOWN";
    public Button? soundButton;
    public Sprite? soundEnabledImage;
    public Sprite? soundDisabledImage;

    /// <summary>True once the tutorial has been opened on this installation.</summary>
    public bool tutorialShown => PlayerPrefsManager.GetInt(tutorialShownPlayerPrefsString, 0) != 0;

    public void Activate()
    {
        PlayerPrefsManager.SetInt(tutorialShownPlayerPrefsString, 1);
        World.Time.TimeScale = 0f;
        GameObject.SetActive(true);
    }

    public void Deactivate()
    {
        World.Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    public void ShowIfNeverAppeared()
    {
        if (!tutorialShown)
        {
            Activate();
        }
    }

    public void OnCloseButtonClick()
    {
        MenuSounds.Click();
        Deactivate();
    }

    public void onHomeButtonClick()
    {
        MenuSounds.Click();
        GUIManager.instance?.ShowMainMenuGUI();
        PauseGUI.HideInGameDisplay();
        var game = GameManager.instance;
        if (game.IsAlive())
        {
            game.StopAllCoroutines();
        }

        Deactivate();
    }

    public void OnSoundButtonClick() => SoundToggle.Toggle(World.Audio, soundButton, soundEnabledImage, soundDisabledImage);
}
