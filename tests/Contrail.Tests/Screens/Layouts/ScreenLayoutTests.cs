/*
 * Checks the assembled screens as the player meets them: canvas sizes and stacking, the planes of
 * the hangar, the way into and out of the shop, and the in-game display. Each test builds a fresh
 * scene with ScreensScene.Create, presses buttons by their object names and lets frames run before
 * it reads the result. The shop tests reach planes and camera through the instances ShopHandler
 * and ShopCamera hold, so the scene has to be created before those are read.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Foundation.Preferences;
using Contrail.Game.Flow;
using Contrail.Screens.Shop;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Layouts;

public sealed class ScreenLayoutTests
{
    [Fact]
    public void Every_screen_is_a_portrait_canvas_of_the_design_size()
    {
        var scene = ScreensScene.Create();
        Component[] screens = [scene.Gui.mainMenuGUI!, scene.Gui.inGameGUI!, scene.Gui.pauseGUI!, scene.Gui.tutorialGUI!, scene.Gui.gameOverGUI!, scene.Gui.shopGUI!];

        Assert.All(screens, s =>
        {
            Assert.NotNull(s.GetComponent<Canvas>());
            Assert.Equal(new Vector2(1080f, 1920f), s.RequireComponent<CanvasScaler>().ReferenceResolution);
        });
        // The in-game display stays visible beneath the pause screen, so pause needs the higher
        // order to be drawn on top.
        Assert.True(scene.Gui.pauseGUI!.RequireComponent<Canvas>().SortingOrder > scene.Gui.inGameGUI!.RequireComponent<Canvas>().SortingOrder);
    }

    [Fact]
    public void The_hangar_holds_at_least_five_distinct_planes_far_from_the_play_field_and_only_the_first_is_free()
    {
        var scene = ScreensScene.Create();
        var planes = ShopHandler.instance!.shopItems;
        var flight = planes.Select(p => p.RequireComponent<ShopItemProperties>()).ToList();

        Assert.True(planes.Count >= 5);
        // Comparing the distinct count with the full count catches one duplicate anywhere in the
        // list. The same is done for price, speed, steering and picture, so no two planes share a
        // value in any of these.
        Assert.Equal(planes.Count, planes.Select(p => p.Name).Distinct().Count());
        Assert.Equal(planes.Count, planes.Select(p => p.price).Distinct().Count());
        Assert.Equal(planes.Count, flight.Select(f => f.SpeedMultiplier).Distinct().Count());
        Assert.Equal(planes.Count, flight.Select(f => f.steeringPower).Distinct().Count());
        Assert.Equal(planes.Count, flight.Select(f => f.spriteImage).Distinct().Count());
        Assert.All(flight, f => Assert.NotNull(f.spriteImage));
        // Builds the expected list from the plane count, for example true, false, false, false,
        // false for five planes, so adding a plane at the end needs no change here.
        Assert.Equal([true, .. Enumerable.Repeat(false, planes.Count - 1)], planes.Select(p => p.unlocked));
        // Planes are ordinary objects in the same world as the run, and this distance keeps them
        // out of the play field.
        Assert.All(planes, p => Assert.True(p.Transform.Position.X < -9000f));

        var camera = ShopCamera.instance!.currentCamera!;
        // The shop camera stays off until the hangar opens. It has to see the planes' layers but
        // not layer 0, where the game field is drawn.
        Assert.False(camera.Enabled);
        Assert.All(planes, p => Assert.True(camera.SeesLayer(p.sprite!.Layer)));
        Assert.False(camera.SeesLayer(0), "the shop camera draws the game field too");
    }

    [Fact]
    public void The_hangar_opens_from_the_main_menu_sells_a_plane_and_flies_it()
    {
        var scene = ScreensScene.Create();
        // Enough points for the purchase below, which must leave 500 - 10 = 490.
        scene.Score.increaseSpecialPoints(500);
        var second = ShopHandler.instance!.shopItems[1];

        scene.Press(scene.Gui.mainMenuGUI!, "ShopButton");
        Assert.True(ScreensScene.Shown(scene.Gui.shopGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        Assert.True(ShopCamera.instance!.currentCamera!.Enabled);

        // A slow drag to the left brings the second plane nearest the centre, with no glide left.
        var input = scene.World.Input;
        input.PressPointer(new Vector2(400f, 480f));
        scene.World.Step(0.02f);
        // The moves shrink from 100 to 80 to 2 pixels per frame, so the pointer is almost at rest
        // when released, and the 182 pixels of drag decide which plane is centred.
        foreach (var x in new[] { 300f, 220f, 218f })
        {
            input.MovePointer(new Vector2(x, 480f));
            scene.World.Step(0.02f);
        }

        input.ReleasePointer(new Vector2(218f, 480f));
        // Selection follows the plane nearest the centre, so the list gets a second to come to
        // rest before the texts are read.
        scene.Run(1f);
        Assert.Same(second, ShopHandler.instance.selectedItem);
        Assert.Equal("Red Baron", scene.Gui.shopGUI!.selectedItemText!.Content);
        var stats = scene.Gui.shopGUI.GetComponentInChildren<PlaneStatsText>()!;
        Assert.Equal("Speed 1.8   Turning 220", stats.text!.Content);

        // The Red Baron costs 10 points.
        scene.Press(scene.Gui.shopGUI, "UnlockButton");
        Assert.True(second.unlocked);
        Assert.Equal(490, scene.Score.specialPoints);
        // The use button appears after the purchase with a growing effect, and this second lets it
        // reach full scale.
        scene.Run(1f);
        var use = scene.Gui.shopGUI.playButton!;
        Assert.True(use.ActiveSelf);
        Assert.Equal(1f, use.Transform.LocalScale.X, 3);

        scene.Press(scene.Gui.shopGUI, "PlayButton");
        Assert.Same(second, ShopHandler.instance.shopItemToUse);
        // The choice is stored by the plane's name, so renaming a plane changes what a saved
        // choice refers to.
        Assert.Equal("Red Baron", PlayerPrefsManager.GetString("SHOPITEMTOUSE"));
        Assert.True(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.shopGUI));
        Assert.False(ShopCamera.instance.currentCamera.Enabled);
    }

    [Fact]
    public void The_hangar_opened_after_a_run_goes_back_to_the_main_menu()
    {
        var scene = ScreensScene.Create();
        // Puts the game into its finished state by hand, without flying a run, so the shop is
        // opened from the game-over screen.
        scene.Game.gameState = GameState.gameover;
        scene.Gui.mainMenuGUI!.GameObject.SetActive(false);
        scene.Gui.ShowGameOverGUI();

        scene.Press(scene.Gui.gameOverGUI!, "ShopButton");
        Assert.True(ScreensScene.Shown(scene.Gui.shopGUI));
        Assert.False(ScreensScene.Shown(scene.Gui.gameOverGUI));

        // Back leads to the main menu and not to the game-over screen the shop was opened from,
        // and the game state has to follow from gameover to menu.
        scene.Press(scene.Gui.shopGUI!, "BackButton");
        Assert.True(ScreensScene.Shown(scene.Gui.mainMenuGUI));
        Assert.Equal(GameState.menu, scene.Game.gameState);
    }

    [Fact]
    public void The_in_game_display_shows_the_run_time_and_the_special_points()
    {
        var scene = ScreensScene.Create();
        scene.Press(scene.Gui.mainMenuGUI!, "PlayButton");
        scene.Score.increaseSpecialPoints(4);

        // The extra half second is cut off and not rounded: 65.5 s is one minute and 5 whole
        // seconds, shown as 01:05. It also keeps the reading away from the change of a second.
        scene.Run(65.5f, frame: 0.25f);

        Assert.Equal("01:05", scene.Gui.inGameGUI!.scoreText!.Content);
        Assert.Equal("4", scene.Gui.inGameGUI.specialPointsText!.Content);
    }
}
