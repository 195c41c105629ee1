/*
 * Checks where the edge indicators for missiles, points and bonuses sit, which item they point at
 * and when they show. Most tests start from RunWithStillPlane, register decoys at chosen offsets
 * from the plane, step three frames with Frames.Run and read the icons of FollowIcons. An icon
 * hangs from a pivot, its parent, which is what gets placed at the screen's edge and turned.
 * Screen positions are in pixels from the bottom left corner.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Spawning;
using Contrail.Engine.UI;
using Contrail.Screens.Menus;
using Contrail.Tests.Game.Support;

namespace Contrail.Tests.Game;

public sealed class IndicatorTests
{
    /// <summary>
    /// Starts a real run, then stops the plane so that decoys keep their offsets from it. Until
    /// fails the test if no point appears within 1 s. The point's whole object is destroyed and its
    /// list entry cleared by hand, so the indicator starts with nothing to follow.
    /// </summary>
    private static World RunWithStillPlane()
    {
        var world = Scenes.Game();
        GameManager.instance!.StartGame(true, true);
        world.Step(Frames.DT);
        Scenes.Plane().RequireComponent<PlaneController>().SpeedMultiplier = 0f;

        // The run's own point would take the point indicator; only the decoys matter here.
        Frames.Until(world, () => FollowIcons.instance!.SpawnedPoint.Count == 1, 1f);
        world.Destroy(FollowIcons.instance!.SpawnedPoint[0].Transform.Root.GameObject);
        FollowIcons.instance.SpawnedPoint.Clear();
        return world;
    }

    /// <summary>
    /// At 540 x 960 the far edges clamp to 530 and 950. Each axis is clamped by itself: (200, 20)
    /// keeps its x and only rises to the bottom margin, and a place well inside is left as it is.
    /// </summary>
    [Theory]
    [InlineData(-100f, -100f, 10f, 39.9755f)]
    [InlineData(5000f, 5000f, 530f, 950f)]
    [InlineData(200f, 20f, 200f, 39.9755f)]
    [InlineData(5f, 500f, 10f, 500f)]
    [InlineData(300f, 400f, 300f, 400f)]
    public void The_indicator_keeps_ten_pixels_from_the_edges_and_a_density_margin_from_the_bottom(float sx, float sy, float ex, float ey)
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        world.Screen.Dpi = 96f;
        var icons = new GameObject("Indicators").AddComponent<FollowIcons>();
        // The size and density are set before this first step, so the component starts with them
        // already in place.
        world.Step(0f);

        var p = icons.ClampToScreen(new Vector3(sx, sy, 30f));

        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }

    [Fact]
    public void An_item_beyond_the_bottom_left_corner_puts_its_indicator_in_that_corner_pointing_at_it()
    {
        var world = RunWithStillPlane();
        var plane = Scenes.Plane().Transform.Position;
        var item = Scenes.Decoy("far point", plane + new Vector3(-200f, 0f, -200f), ObjectTypeSpawn.points);
        Frames.Run(world, 0.06f);

        var icon = FollowIcons.instance!.pointIcon!;
        Assert.True(icon.Enabled);
        var camera = world.Rendering.MainCamera!;
        var pivot = icon.Transform.Parent!;
        var screen = camera.WorldToScreenPoint(pivot.Position);
        // The default 540 x 960 screen: ten pixels from the left, and above the banner's strip
        // (170 units of the display's canvas at half a pixel each) by ten.
        Assert.Equal(10f, screen.X, 1);
        Assert.Equal(95f, screen.Y, 1);
        // The pivot must lie on the ground plane with the items, or its forward could not point
        // straight at one.
        Assert.Equal(0f, pivot.Position.Y, 3);
        var toItem = Vector3.Normalize(item.Transform.Position - pivot.Position);
        Assert.Equal(1f, Vector3.Dot(toItem, pivot.Forward), 3);
    }

    [Fact]
    public void The_indicator_follows_only_the_oldest_missile_and_hides_while_that_one_is_on_screen()
    {
        var world = RunWithStillPlane();
        var plane = Scenes.Plane().Transform.Position;
        // Registered first, this missile is the one followed. It is on screen, so the icon stays
        // hidden even though the second missile is far out of view.
        var near = Scenes.Decoy("near missile", plane + new Vector3(1f, 0f, 1f), ObjectTypeSpawn.missiles);
        Scenes.Decoy("far missile", plane + new Vector3(100f, 0f, 0f), ObjectTypeSpawn.missiles);
        Frames.Run(world, 0.06f);

        var icon = FollowIcons.instance!.missileIcon!;
        Assert.False(icon.Enabled);

        // This only takes the missile off the indicator's list; its object stays in the world. The
        // far one, 100 units to the right, becomes the oldest, and its icon sits at 540 - 10 =
        // 530.
        FollowIcons.instance.RemoveElement(ObjectTypeSpawn.missiles, near);
        Frames.Run(world, 0.06f);
        Assert.True(icon.Enabled);
        var screen = world.Rendering.MainCamera!.WorldToScreenPoint(icon.Transform.Parent!.Position);
        Assert.Equal(530f, screen.X, 1);
    }

    [Fact]
    public void No_indicator_shows_outside_a_run()
    {
        var world = RunWithStillPlane();
        var plane = Scenes.Plane().Transform.Position;
        Scenes.Decoy("far bonus", plane + new Vector3(0f, 0f, 100f), ObjectTypeSpawn.bonus);
        Frames.Run(world, 0.06f);
        // The icon is seen on first, so that finding it off later shows the change of state hid
        // it.
        Assert.True(FollowIcons.instance!.bonusIcon!.Enabled);

        GameManager.instance!.gameState = GameState.gameover;
        Frames.Run(world, 0.06f);

        Assert.False(FollowIcons.instance.bonusIcon.Enabled);
        Assert.False(FollowIcons.instance.missileIcon!.Enabled);
        Assert.False(FollowIcons.instance.pointIcon!.Enabled);
    }

    [Fact]
    public void The_clamps_follow_a_window_that_changes_size()
    {
        var world = RunWithStillPlane();
        world.Screen.SetSize(800, 600);
        Frames.Run(world, 0.06f);

        Assert.Equal(800f, FollowIcons.instance!.screenW);
        Assert.Equal(600f, FollowIcons.instance.screenH);
    }
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(450, 800, 1f)]
    [InlineData(300, 800, 1f)]
    [InlineData(540, 960, -1f)]
    [InlineData(300, 800, -1f)]
    public void An_indicator_stays_clear_of_the_display_s_top_strip_and_of_the_bottom_banner(int width, int height, float direction)
    {
        var world = RunWithStillPlane();
        world.Screen.SetSize(width, height);
        // Five frames let the display and the clamps take up the new size before anything is
        // measured.
        Frames.Run(world, 0.1f);
        var plane = Scenes.Plane().Transform.Position;
        // A direction of 1 puts the missile beyond the top edge and -1 beyond the bottom, so each
        // strip is tested in turn.
        Scenes.Decoy("far missile", plane + new Vector3(30f, 0f, direction * 500f), ObjectTypeSpawn.missiles);
        Frames.Run(world, 0.06f);

        var icon = FollowIcons.instance!.missileIcon!;
        Assert.True(icon.Enabled);
        var camera = world.Rendering.MainCamera!;
        var pivot = camera.WorldToScreenPoint(icon.Transform.Parent!.Position);
        var center = camera.WorldToScreenPoint(icon.Transform.Position);

        var hud = GUIManager.instance!.inGameGUI!;
        // Takes the lowest bottom edge among the display's direct children. Texts with empty
        // content are skipped because they show nothing, while children without a Text are kept,
        // since null passes the pattern.
        var lowestBottom = hud.GetComponentsInChildren<RectTransform>()
            .Where(r => r.GameObject != hud.GameObject && r.Transform.Parent == hud.Transform && r.GetComponent<Text>()?.Content is not { Length: 0 })
            .Min(r => r.ScreenPlacement().Center.Y - (r.ScreenPlacement().Size.Y / 2f));

        // The simulated banner is 150 units of a 1080 x 1920 canvas that matches width and height alike.
        var banner = 150f * MathF.Sqrt(width / 1080f * (height / 1920f));
        // At 540 x 960 both ratios are 0.5, so the banner is 75 pixels high; at 300 x 800 the root
        // is about 0.34, giving 51. The icon's centre is checked as well as the pivot because it
        // is a separate transform that may sit elsewhere.
        Assert.InRange(pivot.Y, banner, lowestBottom);
        Assert.InRange(center.Y, banner, lowestBottom);
    }
}
