/*
 * Checks the sound buttons of the pause and tutorial screens, which share one listener volume but
 * keep separate pictures. The tests call the click handlers directly, without pointer input, and
 * compare the volume and the sprite on the button.
 */
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Screens.Menus;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Menus;

public sealed class SoundToggleTests
{
    /// <summary>
    /// A press turns a volume above zero into 0, and a volume of 0 into 1. The earlier level is not
    /// remembered: from 0.5, two presses give 0 and then 1.
    /// </summary>
    [Theory]
    [InlineData("pause", 1f, 1, 0f, false)]
    [InlineData("pause", 1f, 2, 1f, true)]
    [InlineData("pause", 0.5f, 1, 0f, false)]
    [InlineData("pause", 0f, 1, 1f, true)]
    [InlineData("tutorial", 1f, 1, 0f, false)]
    [InlineData("tutorial", 0.5f, 2, 1f, true)]
    public void Only_a_volume_of_exactly_zero_counts_as_muted(string screen, float volume, int presses, float expectedVolume, bool enabledPicture)
    {
        var scene = ScreensScene.Create();
        // Set after the scene exists, so the handler meets this volume at the first press.
        scene.World.Audio.ListenerVolume = volume;
        var (component, button, on, off) = SoundButton(scene, screen);

        for (var i = 0; i < presses; i++)
        {
            // Both screens have a handler of the same name but are held here as plain components,
            // so the type picks the call.
            if (component is PauseGUI pause)
            {
                pause.OnSoundButtonClick();
            }
            else
            {
                ((TutorialGUI)component).OnSoundButtonClick();
            }
        }

        Assert.Equal(expectedVolume, scene.World.Audio.ListenerVolume);
        // Compares references, so the button must hold the very sprite assigned to the screen.
        Assert.Same(enabledPicture ? on : off, ((Image)button.TargetGraphic!).Sprite);
    }

    [Fact]
    public void Each_screen_keeps_its_own_picture_and_neither_follows_the_volume_when_it_opens()
    {
        var scene = ScreensScene.Create();
        var pause = scene.Gui.pauseGUI!;
        var tutorial = scene.Gui.tutorialGUI!;

        pause.Activate();
        pause.OnSoundButtonClick();
        pause.Deactivate();
        tutorial.Activate();

        Assert.Equal(0f, scene.World.Audio.ListenerVolume);
        Assert.Same(pause.soundDisabledImage, ((Image)pause.soundButton!.TargetGraphic!).Sprite);
        // The picture changes on a click on its own screen, not on opening, so the tutorial still
        // shows the enabled one while the volume is 0.
        Assert.Same(tutorial.soundEnabledImage, ((Image)tutorial.soundButton!.TargetGraphic!).Sprite);
    }

    /// <summary>
    /// Returns the chosen screen with its button and its two pictures, which lets one theory cover
    /// both; any name other than "pause" means the tutorial.
    /// </summary>
    private static (Component Screen, Button Button, object? On, object? Off) SoundButton(ScreensScene scene, string screen) =>
        screen == "pause"
            ? (scene.Gui.pauseGUI!, scene.Gui.pauseGUI!.soundButton!, scene.Gui.pauseGUI.soundEnabledImage, scene.Gui.pauseGUI.soundDisabledImage)
            : (scene.Gui.tutorialGUI!, scene.Gui.tutorialGUI!.soundButton!, scene.Gui.tutorialGUI.soundEnabledImage, scene.Gui.tutorialGUI.soundDisabledImage);
}
