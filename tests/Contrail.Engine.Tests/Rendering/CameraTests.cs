/*
 * Checks an orthographic camera that looks straight down, turning world points on the ground into
 * screen pixels and back. One test pins known points for a fixed screen and camera, the other
 * sends seeded random points both ways. TopDown builds the camera for both, after the World exists
 * and its screen has a size.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;

namespace Contrail.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera TopDown(World world, Vector3 at, float size)
    {
        var go = new GameObject("camera");
        go.Transform.Position = at;
        go.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    [Fact]
    public void A_top_down_camera_maps_world_x_to_screen_x_and_world_z_to_screen_y_with_the_origin_bottom_left()
    {
        var world = new World();
        world.Screen.SetSize(540, 960);
        var camera = TopDown(world, new Vector3(10f, 20f, 5f), 8f);

        var center = camera.WorldToScreenPoint(new Vector3(10f, 0f, 5f));
        var top = camera.WorldToScreenPoint(new Vector3(10f, 0f, 13f));
        // Half the view's height is 8 units, so half its width is 8 * 540 / 960 = 4.5 and the
        // bottom-left corner lies at x = 5.5, z = -3.
        var bottomLeft = camera.WorldToScreenPoint(new Vector3(10f - (8f * 540f / 960f), 0f, -3f));

        Assert.Equal(new Vector2(270f, 480f), new Vector2(center.X, center.Y), new Vector2Comparer(0.01f));
        Assert.Equal(960f, top.Y, 2);
        Assert.Equal(0f, bottomLeft.X, 2);
        Assert.Equal(0f, bottomLeft.Y, 2);
        Assert.Equal(20f, center.Z, 3);
    }

    [Fact]
    public void World_to_screen_and_back_round_trips_over_random_points_screens_and_cameras()
    {
        var world = new World();
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            world.Screen.SetSize(random.Next(200, 2000), random.Next(200, 2000));
            var camera = TopDown(world, new Vector3(Next(random, 500f), 30f, Next(random, 500f)), 1f + (random.NextSingle() * 40f));
            var point = new Vector3(Next(random, 800f), 0f, Next(random, 800f));
            var screen = camera.WorldToScreenPoint(point);
            // The screen point goes back with its depth still in Z, so the ground height 0 can be
            // recovered along with x and z.
            var back = camera.ScreenToWorldPoint(screen);
            Assert.Equal(point.X, back.X, 0.02);
            Assert.Equal(point.Z, back.Z, 0.02);
            Assert.Equal(0f, back.Y, 0.02);
        }
    }

    private static float Next(Random random, float range) => (random.NextSingle() * 2f * range) - range;

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal but may differ in bits, so one shared hash
        /// keeps equal values from having unequal hashes.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
