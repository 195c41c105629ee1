using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Game.Flow;
using Contrail.Screens.Menus;

namespace Contrail.Desktop.Controls;

/// <summary>
/// What a desktop adds to the phone's buttons: Esc (or P) pauses a run and resumes it, closes the
/// tutorial and leaves the shop; a window that loses focus during a run opens the pause screen,
/// so the player comes back to a paused game rather than a crash.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>Open the pause screen when the window loses focus during a run.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    protected override void Update()
    {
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

    private static bool InRun() => GameManager.instance.IsAlive() && GameManager.instance.gameState == GameState.game;

    private static bool IsShown(Component? screen) => screen.IsAlive() && screen.GameObject.ActiveInHierarchy;
}
