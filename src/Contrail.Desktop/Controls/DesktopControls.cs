using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Platform;
using Contrail.Game.Flow;
using Contrail.Screens.Menus;

namespace Contrail.Desktop.Controls;

/// <summary>
/// What a desktop adds to the phone's buttons: Esc (or P) pauses a run and resumes it, closes the
/// tutorial and leaves the shop; a window that loses focus during a run opens the pause screen,
/// so the player comes back to a paused game rather than a crash. The sound switch of the pause
/// and tutorial screens is remembered in the preference store from one start to the next.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>The preference key of the listener volume the player chose.</summary>
    public const string SoundVolumeKey = "Desktop.SoundVolume";

    private float _storedVolume = -1f;

    /// <summary>Open the pause screen when the window loses focus during a run.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(SoundVolumeKey))
        {
            _storedVolume = World.Audio.ListenerVolume;
            return;
        }

        var volume = Math.Clamp(PlayerPrefs.GetFloat(SoundVolumeKey, 1f), 0f, 1f);
        World.Audio.ListenerVolume = volume;
        _storedVolume = volume;
        var gui = GUIManager.instance;
        if (gui.IsAlive())
        {
            ShowSound(gui.pauseGUI?.soundButton, gui.pauseGUI?.soundEnabledImage, gui.pauseGUI?.soundDisabledImage, volume);
            ShowSound(gui.tutorialGUI?.soundButton, gui.tutorialGUI?.soundEnabledImage, gui.tutorialGUI?.soundDisabledImage, volume);
        }
    }

    protected override void Update()
    {
        var volume = World.Audio.ListenerVolume;
        if (volume != _storedVolume)
        {
            _storedVolume = volume;
            PlayerPrefs.SetFloat(SoundVolumeKey, volume);
        }

        var input = World.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P))
        {
            Back(input.GetKeyDown(Key.Escape));
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && PauseOnFocusLoss && InRun() && !IsShown(GUIManager.instance?.pauseGUI))
        {
            GUIManager.instance?.ShowPauseGUI();
        }
    }

    private static void Back(bool escape)
    {
        var gui = GUIManager.instance;
        if (gui.IsAbsent())
        {
            return;
        }

        if (IsShown(gui.pauseGUI))
        {
            gui.pauseGUI!.OnCloseButtonClick();
        }
        else if (IsShown(gui.tutorialGUI))
        {
            gui.tutorialGUI!.OnCloseButtonClick();
        }
        else if (escape && IsShown(gui.shopGUI))
        {
            gui.shopGUI!.OnBackButtonClick();
        }
        else if (InRun() && IsShown(gui.inGameGUI))
        {
            gui.inGameGUI!.OnPauseButtonClick();
        }
    }

    private static void ShowSound(Button? button, Sprite? on, Sprite? off, float volume)
    {
        if (button.IsAlive() && (button.TargetGraphic as Image ?? button.GetComponent<Image>()) is { } picture)
        {
            picture.Sprite = volume == 0f ? off : on;
        }
    }

    private static bool InRun() => GameManager.instance.IsAlive() && GameManager.instance.gameState == GameState.game;

    private static bool IsShown(Component? screen) => screen.IsAlive() && screen.GameObject.ActiveInHierarchy;
}
