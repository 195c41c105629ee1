using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Game.Flow;

namespace Contrail.Screens.Menus;

/// <summary>The pause screen over the in-game display. While it is open the game is frozen (time scale 0).</summary>
public sealed class PauseGUI : Component
{
    public Button? soundButton;
    public Sprite? soundEnabledImage;
    public Sprite? soundDisabledImage;

    public void Activate()
    {
        World.Time.TimeScale = 0f;
        GameObject.SetActive(true);
    }

    public void Deactivate()
    {
        World.Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }

    public void OnCloseButtonClick() => Deactivate();

    /// <summary>Abandons the run: stopping the game manager's routines cancels a pending game-over sequence.</summary>
    public void onHomeButtonClick()
    {
        MenuSounds.Click();
        GUIManager.instance?.ShowMainMenuGUI();
        var game = GameManager.instance;
        if (game.IsAlive())
        {
            game.StopAllCoroutines();
        }

        HideInGameDisplay();
        Deactivate();
    }

    public void OnSoundButtonClick() => SoundToggle.Toggle(World.Audio, soundButton, soundEnabledImage, soundDisabledImage);

    internal static void HideInGameDisplay()
    {
        var display = InGameGUI.instance;
        if (display.IsAlive())
        {
            display.GameObject.SetActive(false);
        }
    }
}
