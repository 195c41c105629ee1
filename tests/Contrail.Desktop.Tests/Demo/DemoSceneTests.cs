/*
 * Steps the demo scene in a bare World and checks how it answers clicks, where its interface sits,
 * how it moves and what it draws. Each test gets its own world from NewScene, already stepped
 * once, then feeds the pointer or steps on by Frame and looks objects up by name. Results are read
 * from transforms, texts, captured log lines or the draw list.
 */
using System.Numerics;
using Contrail.Desktop.Demo;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Desktop.Tests.Demo;

public sealed class DemoSceneTests
{
    private const float Frame = 1f / 60f;

    private static World NewScene()
    {
        var world = new World();
        // The size comes before the build and the first step, because the pixel ranges the tests
        // expect hold for a screen 450 wide and 800 high.
        world.Screen.SetSize(450, 800);
        DemoScene.Build(world);
        world.Step(Frame);
        return world;
    }

    [Fact]
    public void Clicking_the_button_logs_a_line_and_changes_the_title()
    {
        using var log = new LogCapture();
        var world = NewScene();
        var (centre, _, _) = world.Find("Button")!.GetComponent<RectTransform>()!.ScreenPlacement();

        for (var click = 0; click < 2; click++)
        {
            // Press and release each get a step of their own, so the world sees them in separate
            // frames; two rounds make two clicks.
            world.Input.FeedPointer(centre, held: true);
            world.Step(Frame);
            world.Input.FeedPointer(centre, held: false);
            world.Step(Frame);
        }

        // Other log lines are filtered out, but the rest must match exactly and in order, so a
        // click counted twice fails.
        Assert.Equal(["Demo: the button was clicked (1).", "Demo: the button was clicked (2)."], log.Lines.Where(l => l.Contains("clicked", StringComparison.Ordinal)));
        Assert.Equal("Clicked 2 times", world.Find("Title")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_button_sits_low_on_the_screen_and_the_title_high()
    {
        var world = NewScene();

        var button = world.Find("Button")!.GetComponent<RectTransform>()!.ScreenPlacement().Center;
        var title = world.Find("Title")!.GetComponent<RectTransform>()!.ScreenPlacement().Center;

        // Screen y grows upwards: the bottom of the window is y = 0.
        Assert.InRange(button.Y, 0f, 200f);
        Assert.InRange(title.Y, 600f, 800f);
    }

    [Fact]
    public void The_plane_flies_and_turns_while_the_clouds_stay()
    {
        var world = NewScene();
        var plane = world.Find("Plane")!.Transform;
        var cloud = world.Find("Cloud")!.Transform;
        var (planeAt, planeTurn, cloudAt) = (plane.Position, plane.Rotation, cloud.Position);

        // Sixty steps of 1/60 s make about one second of flight.
        for (var i = 0; i < 60; i++)
        {
            world.Step(Frame);
        }

        Assert.True(Vector3.Distance(planeAt, plane.Position) > 0.5f);
        Assert.NotEqual(planeTurn, plane.Rotation);
        Assert.Equal(cloudAt, cloud.Position);
        Assert.Equal(0f, plane.Position.Y);
    }

    [Fact]
    public void A_window_frame_clears_to_the_sky_and_draws_sprites_and_interface()
    {
        var world = NewScene();
        // Switched on after NewScene has stepped, so the list read below comes from the next step.
        world.Rendering.BuildDrawList = true;

        world.Step(Frame);

        var commands = world.Rendering.DrawList.AsSpan().ToArray();
        // The clear must be first, since it would wipe out whatever was drawn before it.
        Assert.Equal(DrawKind.Clear, commands[0].Kind);
        Assert.Equal(DemoScene.SkyColor, commands[0].Color);
        Assert.Contains(commands, c => c.Kind == DrawKind.Quad && c.Sprite?.Name == "plane");
        Assert.Contains(commands, c => c.Kind == DrawKind.Quad && c.Sprite?.Name == "cloud");
        Assert.Contains(commands, c => c.Kind == DrawKind.Quad && c.Fill == FillMethod.Radial360);
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == DemoScene.Title);
    }
}
