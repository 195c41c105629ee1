/*
 * Checks the sprite index behind culling by comparing it with a plain scan of sprite bounds
 * against the camera's view, and by reading IsVisible after a world step. Sprites are made once
 * and then moved, directly or through a parent, so the index has to follow them. The scan tests
 * call CollectVisible themselves, while the others leave culling to World.Step. Random numbers are
 * seeded, so a failing view comes back on the next run.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;

namespace Contrail.Engine.Tests.Rendering;

public class CullingTests
{
    [Fact]
    public void The_index_finds_exactly_what_a_brute_force_scan_finds_over_many_random_views()
    {
        var world = new World();
        var random = new Random(11);
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 3000; i++)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = new Vector3(Next(random, 400f), 0f, Next(random, 400f));
            go.Transform.Rotation = Rotations.Euler(90f, random.NextSingle() * 360f, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            // One sprite in fifty may be up to about 150 units wide while the rest stay below 6.2,
            // so the index must also find sprites whose position lies far outside the view.
            r.Size = new Vector2(0.2f + (random.NextSingle() * (i % 50 == 0 ? 150f : 6f)), 0.2f + (random.NextSingle() * 4f));
            sprites.Add(r);
        }

        var camGo = new GameObject("camera");
        camGo.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        var found = new List<SpriteRenderer>();
        for (var trial = 0; trial < 300; trial++)
        {
            // Move some sprites between trials so re-filing is covered too.
            for (var m = 0; m < 20; m++)
            {
                var s = sprites[random.Next(sprites.Count)];
                s.Transform.Position += new Vector3(Next(random, 30f), 0f, Next(random, 30f));
            }

            world.Screen.SetSize(random.Next(100, 1500), random.Next(100, 1500));
            camGo.Transform.Position = new Vector3(Next(random, 500f), 10f, Next(random, 500f));
            // Every tenth trial may open the view to a half height of 300.5, so close-ups and
            // views over much of the field are both compared.
            camera.OrthographicSize = 0.5f + (random.NextSingle() * (trial % 10 == 0 ? 300f : 30f));

            found.Clear();
            world.Rendering.CollectVisible(camera, found);
            var view = camera.ViewBounds();
            // The order of the finds is not under test, so both sides are sorted by id; a missed,
            // surplus or doubled sprite makes the lists differ.
            var expected = sprites.Where(s => s.Bounds.Intersects(view)).Select(s => s.InstanceId).OrderBy(x => x).ToList();
            Assert.Equal(expected, found.Select(s => s.InstanceId).OrderBy(x => x).ToList());
        }
    }

    [Fact]
    public void Visible_to_any_camera_reflects_the_last_culling_pass_and_ignores_disabled_sprites()
    {
        var world = new World();
        var camGo = new GameObject("camera");
        camGo.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        camGo.AddComponent<Camera>().OrthographicSize = 5f;
        var near = new GameObject("near").AddComponent<SpriteRenderer>();
        var far = new GameObject("far").AddComponent<SpriteRenderer>();
        far.Transform.Position = new Vector3(100f, 0f, 0f);

        world.Step(0.01f);
        Assert.True(near.IsVisible);
        Assert.False(far.IsVisible);

        // The two swap roles: far moves into view, and near stays there but is disabled, so
        // position alone cannot explain the result.
        far.Transform.Position = Vector3.Zero;
        near.Enabled = false;
        world.Step(0.01f);
        Assert.True(far.IsVisible);
        Assert.False(near.IsVisible);
    }

    [Fact]
    public void Moving_a_parent_re_files_the_sprites_below_it()
    {
        var world = new World();
        var camGo = new GameObject("camera");
        camGo.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        camGo.AddComponent<Camera>().OrthographicSize = 5f;
        var field = new GameObject("field");
        var cloud = new GameObject("cloud");
        cloud.Transform.SetParent(field.Transform);
        cloud.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        var sprite = cloud.AddComponent<SpriteRenderer>();
        world.Step(0.01f);
        Assert.True(sprite.IsVisible);

        // Only the parent is touched: the cloud's local position stays 0 while its world x becomes
        // 500, and the index must notice that.
        field.Transform.Position = new Vector3(500f, 0f, 0f);
        world.Step(0.01f);
        Assert.False(sprite.IsVisible);
        // Bringing the camera along shows that the sprite was filed at its new place and not just
        // dropped from the old one.
        camGo.Transform.Position = new Vector3(500f, 10f, 0f);
        world.Step(0.01f);
        Assert.True(sprite.IsVisible);
    }

    [Fact]
    public void Carrying_a_whole_field_along_files_it_anew_and_culling_still_equals_brute_force()
    {
        var world = new World();
        var random = new Random(5);
        var field = new GameObject("field");
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 3000; i++)
        {
            var go = new GameObject("cloud" + i);
            go.Transform.SetParent(field.Transform);
            go.Transform.LocalPosition = new Vector3(Next(random, 300f), 0f, Next(random, 300f));
            go.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            sprites.Add(go.AddComponent<SpriteRenderer>());
        }

        var loose = new GameObject("loose").AddComponent<SpriteRenderer>();
        sprites.Add(loose);
        var camGo = new GameObject("camera");
        camGo.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 40f;
        var found = new List<SpriteRenderer>();
        for (var trial = 0; trial < 20; trial++)
        {
            // Each trial moves all 3000 children at once through their parent, and the loose
            // sprite on its own, before the index is asked.
            field.Transform.Position = new Vector3(Next(random, 500f), 0f, Next(random, 500f));
            loose.Transform.Position = new Vector3(Next(random, 50f), 0f, Next(random, 50f));
            found.Clear();
            world.Rendering.CollectVisible(camera, found);
            var view = camera.ViewBounds();
            var expected = sprites.Where(s => s.Bounds.Intersects(view)).Select(s => s.InstanceId).OrderBy(x => x).ToList();
            Assert.Equal(expected, found.Select(s => s.InstanceId).OrderBy(x => x).ToList());
            // 3000 children and the loose sprite: filing anew must neither lose a sprite nor enter
            // it twice.
            Assert.Equal(3001, world.Rendering.IndexedSpriteCount);
        }

        // Removing a sprite after a rebuild still takes it out of the index.
        world.Destroy(loose);
        world.Step(0.01f);
        Assert.Equal(3000, world.Rendering.IndexedSpriteCount);
    }

    /// <summary>
    /// Uniform from -range up to range: a draw of 0.75 with range 400 gives 600 - 400 = 200.
    /// </summary>
    private static float Next(Random random, float range) => (random.NextSingle() * 2f * range) - range;
}
