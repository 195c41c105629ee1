/*
 * Checks DesktopControls inside a composed game without a window. RunningGame builds the scene,
 * adds the component and starts a run; the tests then feed keys or focus changes and step the
 * world by a sixtieth of a second. Results are read from the pause screen, the time scale and the
 * preference store. The managers are reached through static instances, so each test works with the
 * game composed last.
 */
using Contrail.Content;
using Contrail.Desktop.Controls;
using Contrail.Engine.Core;
using Contrail.Engine.Input;
using Contrail.Engine.UI;
using Contrail.Game.Flow;
using Contrail.Platform;
using Contrail.Screens.Menus;

namespace Contrail.Desktop.Tests.Controls;

public class DesktopControlsTests
{
    private static World RunningGame(IPreferenceStore? store = null)
    {
        var world = QuietWorld.ComposeWithoutAds(o => o with { Preferences = store ?? o.Preferences }).World;
        GameScene.Build(world);
        // The component is added and stepped once before the run starts, so it is already in place
        // when StartGame is called.
        new GameObject("controls").AddComponent<DesktopControls>();
        world.Step(1f / 60f);
        GameManager.instance!.StartGame(true, true);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>
    /// Press and release each get a step, so the world sees both; without the release, a second
    /// Escape would not be a new press.
    /// </summary>
    private static void Press(World world, Key key)
    {
        world.Input.FeedKey(key, true);
        world.Step(1f / 60f);
        world.Input.FeedKey(key, false);
        world.Step(1f / 60f);
    }

    private static bool PauseShown() => GUIManager.instance!.pauseGUI!.GameObject.ActiveInHierarchy;

    [Fact]
    public void Escape_pauses_a_run_and_a_second_escape_resumes_it()
    {
        var world = RunningGame();

        Press(world, Key.Escape);
        Assert.True(PauseShown());
        Assert.Equal(0f, world.Time.TimeScale);

        Press(world, Key.Escape);
        Assert.False(PauseShown());
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Fact]
    public void Losing_focus_during_a_run_opens_the_pause_screen_but_not_on_the_menu()
    {
        var world = RunningGame();
        // The pause must show as soon as SetFocus returns, with no step in between.
        world.SetFocus(false);
        Assert.True(PauseShown());
        Assert.Equal(0f, world.Time.TimeScale);

        GUIManager.instance!.pauseGUI!.onHomeButtonClick();
        // Gives the return to the menu a frame to take effect before focus is lost again.
        world.Step(1f / 60f);
        world.SetFocus(false);
        Assert.False(PauseShown());
        Assert.Equal(GameState.menu, GameManager.instance!.gameState);
    }

    [Fact]
    public void The_sound_switch_is_remembered_for_the_next_start()
    {
        var store = new InMemoryPreferenceStore();
        var world = RunningGame(store);
        GUIManager.instance!.ShowPauseGUI();
        GUIManager.instance.pauseGUI!.OnSoundButtonClick();
        world.Step(1f / 60f);
        // The fallback of 1 differs from the expected 0, so a value that was not stored fails
        // here.
        Assert.Equal(0f, store.GetFloat(DesktopControls.SoundVolumeKey, 1f));

        // A second game on the same store plays the part of the next start. The pause screen is
        // fetched anew below, since the earlier one belongs to the first game.
        var next = RunningGame(store);
        Assert.Equal(0f, next.Audio.ListenerVolume);
        var pause = GUIManager.instance!.pauseGUI!;
        Assert.Same(pause.soundDisabledImage, ((Image)pause.soundButton!.TargetGraphic!).Sprite);
    }
}
