/*
 * Drives a screen's animated elements and its buttons through showing and hiding. Awake gathers
 * the elements once, and OnEnable then halts disappear effects and starts every spawn routine.
 * Hiding runs as a routine that locks the buttons, swaps spawn effects for disappear effects,
 * waits, and finally switches the object off.
 */
using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;

namespace Contrail.Screens.Animation;

/// <summary>
/// Sits on a screen's root. Every time the screen becomes active its elements replay their spawn
/// effects, all in parallel; <see cref="deactivateCanvas"/> plays the disappear effects and
/// switches the screen off <see cref="secondsToWaitBeforeDeactivating"/> seconds later.
/// </summary>
public sealed class GUICanvas : Component
{
    public GUIElement[] guiElements = [];
    public float secondsToWaitBeforeDeactivating;

    /// <summary>
    /// The explicit calls after SetActive replay the effects even when the screen was already
    /// active.
    /// </summary>
    public void activateCanvas()
    {
        GameObject.SetActive(true);
        disableAllDisappearEffects();
        spawnCanvasElements();
    }

    public void deactivateCanvas() => StartCoroutine(Deactivation());

    /// <summary>
    /// Buttons are unlocked here because Deactivation leaves them locked when it switches the
    /// screen off.
    /// </summary>
    public void spawnCanvasElements()
    {
        activateCanvasButtons();
        foreach (var element in guiElements)
        {
            if (element.IsAlive())
            {
                StartCoroutine(element.spawn());
            }
        }
    }

    public void activateCanvasButtons() => SetButtonsInteractable(true);

    public void deactivateCanvasButtons() => SetButtonsInteractable(false);

    public void disableAllSpawnEffects()
    {
        foreach (var element in guiElements)
        {
            StopEffects(element?.spawnEffects);
        }
    }

    public void disableAllDisappearEffects()
    {
        foreach (var element in guiElements)
        {
            StopEffects(element?.disappearEffects);
        }
    }

    /// <summary>
    /// Elements switched off at this moment are left out, and later spawns do not look for them
    /// again.
    /// </summary>
    protected override void Awake() => guiElements = [.. ActiveBelow.Collect<GUIElement>(GameObject)];

    protected override void OnEnable()
    {
        disableAllDisappearEffects();
        spawnCanvasElements();
    }

    /// <summary>
    /// Buttons are locked first so they cannot be pressed during the wait, and spawn effects stop
    /// before disappear effects start so the two do not drive the same element together. Effects
    /// longer than the wait are cut short by the switch-off.
    /// </summary>
    private IEnumerator Deactivation()
    {
        deactivateCanvasButtons();
        disableAllSpawnEffects();
        foreach (var element in guiElements)
        {
            if (element.IsAlive())
            {
                element.disappear();
            }
        }

        yield return new WaitForSeconds(secondsToWaitBeforeDeactivating);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Looks the buttons up on each call, unlike the elements, so only those switched on right now
    /// are changed.
    /// </summary>
    private void SetButtonsInteractable(bool value)
    {
        foreach (var button in ActiveBelow.Collect<Button>(GameObject))
        {
            button.Interactable = value;
        }
    }

    private static void StopEffects(List<GUIEffect>? effects)
    {
        if (effects is null)
        {
            return;
        }

        foreach (var effect in effects)
        {
            if (effect.IsAlive())
            {
                effect.isExecuting = false;
            }
        }
    }
}
