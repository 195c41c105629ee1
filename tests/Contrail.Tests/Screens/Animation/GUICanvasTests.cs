/*
 * Checks how GUICanvas collects its elements, hides them and switches itself off, and how
 * GUIElement runs its spawn effects in turn. The objects come from the helpers in
 * ScaleEffectTests; children and settings are added first, and activating the canvas then starts
 * the behaviour. Time moves only through world.Step, in frames of FRAME seconds.
 */
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Screens.Animation;

namespace Contrail.Tests.Screens.Animation;

public sealed class GUICanvasTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so the waits of 0.25 and 0.5 s end on whole frames
    /// with no rounding drift.
    /// </summary>
    private const float FRAME = 0.125f;

    [Fact]
    public void A_canvas_created_by_its_first_activation_finds_the_elements_below_it()
    {
        var (_, canvas) = ScaleEffectTests.Screen();
        ScaleEffectTests.Rect(canvas, "One").AddComponent<GUIElement>();
        var hidden = ScaleEffectTests.Rect(canvas, "Hidden");
        hidden.AddComponent<GUIElement>();
        hidden.SetActive(false);
        ScaleEffectTests.Rect(ScaleEffectTests.Rect(canvas, "Group"), "Two").AddComponent<GUIElement>();

        canvas.SetActive(true);

        // "Two" is found although it sits a level deeper, under "Group", while "Hidden" is left
        // out because it was inactive at activation.
        Assert.Equal(["One", "Two"], canvas.RequireComponent<GUICanvas>().guiElements.Select(e => e.Name));
    }

    [Fact]
    public void Deactivating_hides_elements_without_disappear_effects_at_once_and_the_canvas_after_its_delay()
    {
        var (world, canvas) = ScaleEffectTests.Screen();
        var gui = canvas.RequireComponent<GUICanvas>();
        gui.secondsToWaitBeforeDeactivating = 0.5f;
        var plain = ScaleEffectTests.Rect(canvas, "Plain");
        var image = plain.AddComponent<Image>();
        plain.AddComponent<GUIElement>();
        var buttonObject = ScaleEffectTests.Rect(canvas, "Button");
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        canvas.SetActive(true);
        world.Step(FRAME);

        gui.deactivateCanvas();

        // No frame has run since deactivateCanvas, so the image was cleared and the button
        // disabled within the call itself.
        Assert.Equal(0f, image.Color.A);
        Assert.False(button.Interactable);
        Assert.True(canvas.ActiveSelf);
        // Three frames make 0.375 s, less than the 0.5 s delay, so the canvas must still be
        // active. The two frames after the loop take it past the delay.
        for (var i = 0; i < 3; i++)
        {
            world.Step(FRAME);
        }

        Assert.True(canvas.ActiveSelf);
        world.Step(FRAME);
        world.Step(FRAME);
        Assert.False(canvas.ActiveSelf);

        // Activating again must undo the disabling, or the button would come back dead.
        gui.activateCanvas();
        Assert.True(button.Interactable);
    }

    [Fact]
    public void Spawn_effects_run_one_after_another_after_the_element_delay()
    {
        var (world, canvas) = ScaleEffectTests.Screen();
        var go = ScaleEffectTests.Rect(canvas, "Slow");
        var element = go.AddComponent<GUIElement>();
        element.secondsToWaitToStart = 0.25f;
        var first = go.AddComponent<GUIEffect>();
        first.secondsToWaitToStart = 0.5f;
        // Second in spawnEffects, so it has to wait for the element's 0.25 s and for the whole of
        // the first effect.
        var second = go.AddComponent<Pulsate>();
        second.enlargmentVelocity = 1f;
        element.spawnEffects.AddRange([first, second]);

        canvas.SetActive(true);
        Assert.NotNull(first.rect);
        for (var i = 0; i < 6; i++)
        {
            world.Step(FRAME);
        }

        // 0.75 s: the element's wait and the base effect's own wait are over, the effect's frame is not.
        Assert.False(second.isExecuting);
        world.Step(FRAME);
        world.Step(FRAME);
        Assert.True(second.isExecuting);
    }
}
