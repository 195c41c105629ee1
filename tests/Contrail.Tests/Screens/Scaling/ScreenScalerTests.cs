/*
 * Checks how cameras and canvases are adapted to screens taller and thinner than nine by sixteen,
 * and how the scaler records what it has changed. The Scene helper composes a world at a given
 * size with one camera, one canvas and the scaler, and steps once, so a test receives a scene
 * whose first pass is done. Tests then resize, load a scene, destroy objects or ask for another
 * pass, and compare the camera size and canvas match with their starting values of 5 and 1.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Screens.Scaling;

namespace Contrail.Tests.Screens.Scaling;

public sealed class ScreenScalerTests
{
    /// <summary>
    /// At width 900 the limit is a height of 1600. A height of 1950 enlarges the camera by 1950 /
    /// 1600, 5 to 6.09375, and shrinks the match by the inverse, 1 to 0.820513; camera and canvas
    /// make the count 2. Wider screens keep 5 and 1 and record nothing.
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 5f, 1f, 0)]
    [InlineData(900, 1950, 6.09375f, 0.820513f, 2)]
    [InlineData(900, 1200, 5f, 1f, 0)]
    [InlineData(1600, 900, 5f, 1f, 0)]
    public void Only_screens_narrower_than_nine_by_sixteen_are_adjusted(int width, int height, float size, float match, int recorded)
    {
        var scene = Scene(width, height);

        Assert.Equal(size, scene.Camera.OrthographicSize, 3);
        Assert.Equal(match, scene.Canvas.MatchWidthOrHeight, 3);
        Assert.Equal(recorded, scene.Scaler.ScaledCount);
    }

    /// <summary>
    /// Results must come from the starting values, not from the last adjustment: going from 1950 to
    /// 2400 gives 5 * 2400 / 1600 = 7.5, and returning to 1600 restores 5 and 1.
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 900, 1950, 6.09375f, 0.820513f)]
    [InlineData(900, 1950, 900, 1600, 5f, 1f)]
    [InlineData(900, 1950, 900, 2400, 7.5f, 0.666667f)]
    [InlineData(900, 1950, 1600, 900, 5f, 1f)]
    public void A_window_resized_after_start_is_scaled_as_if_it_had_started_at_that_size(int width, int height, int newWidth, int newHeight, float size, float match)
    {
        var scene = Scene(width, height);

        scene.World.Screen.SetSize(newWidth, newHeight);
        scene.World.Step(0.02f);

        Assert.Equal(size, scene.Camera.OrthographicSize, 3);
        Assert.Equal(match, scene.Canvas.MatchWidthOrHeight, 3);
    }

    [Fact]
    public void Scaling_again_changes_nothing_already_adjusted()
    {
        var scene = Scene(900, 1950);

        // If a pass multiplied the current size again, 6.09375 would grow with each call and the
        // count would pass 2.
        scene.Scaler.ScaleAll();
        scene.Scaler.ScaleAll();

        Assert.Equal(6.09375f, scene.Camera.OrthographicSize, 3);
        Assert.Equal(0.820513f, scene.Canvas.MatchWidthOrHeight, 3);
        Assert.Equal(2, scene.Scaler.ScaledCount);
    }

    [Fact]
    public void A_scene_load_scales_the_new_scene_s_cameras_and_canvases()
    {
        var scene = Scene(900, 1950);
        Camera? loaded = null;

        scene.World.LoadScene("Next", _ =>
        {
            loaded = new GameObject("Next Camera").AddComponent<Camera>();
            loaded.IsMain = true;
        });

        // No frame is stepped after the load, so the new camera has to be scaled before LoadScene
        // returns.
        Assert.Equal(6.09375f, loaded!.OrthographicSize, 3);
    }

    [Fact]
    public void A_camera_or_canvas_with_the_ignore_marker_is_never_changed()
    {
        var scene = Scene(900, 1950, ignored: true);

        // Compared without a tolerance, because an ignored object must keep its exact values.
        Assert.Equal(5f, scene.Camera.OrthographicSize);
        Assert.Equal(1f, scene.Canvas.MatchWidthOrHeight);
        Assert.Equal(0, scene.Scaler.ScaledCount);
    }

    [Fact]
    public void A_destroyed_camera_is_dropped_from_the_record_at_the_next_check()
    {
        var scene = Scene(900, 1950);
        scene.World.Destroy(scene.Camera.GameObject);
        scene.World.Step(0f);
        // Destroying the camera and stepping leaves the count at 2; the stale entry goes only when
        // isScaled is next called, even if it is asked about an unrelated object.
        Assert.Equal(2, scene.Scaler.ScaledCount);

        Assert.False(scene.Scaler.isScaled(new GameObject("Unscaled")));
        Assert.Equal(1, scene.Scaler.ScaledCount);
        Assert.True(scene.Scaler.isScaled(scene.Canvas.GameObject));
    }

    [Fact]
    public void It_logs_each_pass_and_each_object_it_looks_at()
    {
        // Capture has to begin before the scene is built, since the pass being counted runs inside
        // Scene.
        using var log = new LogCapture();
        var scene = Scene(900, 1600);

        Assert.Equal(1, log.Count("### Scale All"));
        Assert.Equal(1, log.Count("### SCale camera Main Camera"));
        Assert.Equal(1, log.Count("### SCale canvasScaler Canvas"));
        // At exactly nine by sixteen both objects are looked at and logged, yet neither is
        // recorded as scaled.
        Assert.Equal(0, scene.Scaler.ScaledCount);
    }

    [Fact]
    public void A_second_scaler_removes_itself_and_the_first_stays_the_instance()
    {
        var scene = Scene(900, 1600);

        var second = new GameObject("Second Scaler").AddComponent<ScreenScaler>();
        // The step lets the second scaler's removal take effect before IsAlive is checked.
        scene.World.Step(0f);

        Assert.Same(scene.Scaler, ScreenScaler.instance);
        Assert.False(second.IsAlive());
    }

    private static (World World, ScreenScaler Scaler, Camera Camera, CanvasScaler Canvas) Scene(int width, int height, bool ignored = false)
    {
        var world = new World();
        world.Screen.SetSize(width, height);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        var canvasObject = new GameObject("Canvas");
        // The canvas is never activated here, so a recorded count of 2 also shows that the scaler
        // reaches inactive objects.
        canvasObject.SetActive(false);
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.AddComponent<CanvasScaler>();
        canvas.MatchWidthOrHeight = 1f;
        if (ignored)
        {
            camera.GameObject.AddComponent<ScreenScalerIgnore>();
            canvasObject.AddComponent<ScreenScalerIgnore>();
        }

        // The scaler is added last so that its first pass meets the finished scene, ignore markers
        // included.
        var scaler = new GameObject("ScreenScaler").AddComponent<ScreenScaler>();
        world.Step(0f);
        return (world, scaler, camera, canvas);
    }
}
