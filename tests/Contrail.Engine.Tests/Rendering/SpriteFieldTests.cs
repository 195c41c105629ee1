/*
 * Compares SpriteField, which holds many sprite copies in one component, with two references: the
 * same copies built as separate sprite objects, and a plain scan over every copy. Twin builds
 * either form from a seed, so two twins with equal seeds can be stepped side by side and their
 * frames compared as text. Other tests move the field or the camera, step the world and then ask
 * IsVisible, since the answer belongs to the frame just stepped. The last ones cover cloning a
 * field and refusing looks it does not have.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Mathematics;
using Contrail.Engine.Rendering;

namespace Contrail.Engine.Tests.Rendering;

/// <summary>
/// A sprite field must be seen and drawn exactly as the same copies made as sprite objects under
/// the field's object would be, wherever that object is moved, turned or scaled.
/// </summary>
public class SpriteFieldTests
{
    private static readonly Sprite Picture = new("cloud", 4, 2, new byte[4 * 2 * 4], 1f, new Vector2(0.3f, 0.6f));

    /// <summary>
    /// The position in this list is the look number given to Add. Look 1 has no sprite, is flipped
    /// and is scaled unevenly: 1 by 3 becomes 2 by 1.5. Look 2 is on layer 3, which the cameras
    /// here leave out with their mask of layer 0, so its copies must never be seen.
    /// </summary>
    private static readonly SpriteLook[] LookSet =
    [
        new(Picture, new Vector2(4f, 2f), new Color(1f, 1f, 1f, 0.9f), 1, 0, false, Vector3.One),
        new(null, new Vector2(1f, 3f), new Color(0.5f, 0.2f, 1f, 1f), 1, 0, true, new Vector3(2f, 0.5f, 1f)),
        new(Picture, new Vector2(4f, 2f), Color.White, 1, 3, false, Vector3.One),
    ];

    /// <summary>The same copies as a sprite field in one world and as child sprite objects in another.</summary>
    private sealed class Twin
    {
        public Twin(bool asField, int seed)
        {
            // Comes before the objects below, whose constructors take no world.
            World = new World();
            World.Screen.SetSize(400, 700);
            World.Rendering.BuildDrawList = true;
            var camGo = new GameObject("camera");
            camGo.Transform.Position = new Vector3(0f, 30f, 0f);
            camGo.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            Camera = camGo.AddComponent<Camera>();
            Camera.OrthographicSize = 12f;
            Camera.CullingMask = 1 << 0;

            // A sprite below the copies, made before them, and one above, made after.
            Extra("ground", 0, new Vector3(1f, 0f, 1f));
            Field = new GameObject("field");
            var random = new Random(seed);
            SpriteField? sprites = asField ? Field.AddComponent<SpriteField>() : null;
            var lying = Rotations.Euler(90f, 0f, 0f);
            if (sprites is not null)
            {
                foreach (var look in LookSet)
                {
                    sprites.AddLook(look);
                }

                // Matches the LocalRotation given to the separate objects, so that both forms lie
                // flat under a camera looking straight down.
                sprites.ItemRotation = lying;
            }

            for (var i = 0; i < 2000; i++)
            {
                // The random numbers are drawn before the two forms part ways, look first, then X,
                // then Z. Drawing any inside one branch would put the twins out of step and make
                // their frames incomparable.
                var look = random.Next(LookSet.Length);
                // Spreads the copies from -100 to 100 on both axes: a draw of 0.75 gives (0.75 -
                // 0.5) * 200 = 50.
                var at = new Vector3((random.NextSingle() - 0.5f) * 200f, 1f, (random.NextSingle() - 0.5f) * 200f);
                if (sprites is not null)
                {
                    sprites.Add(look, at);
                    continue;
                }

                var go = new GameObject("copy" + i);
                // With worldPositionStays false the values set next are relative to the field's
                // object, as the positions given to SpriteField.Add are.
                go.Transform.SetParent(Field.Transform, worldPositionStays: false);
                go.Transform.LocalPosition = at;
                go.Transform.LocalRotation = lying;
                go.Transform.LocalScale = LookSet[look].Scale;
                var r = go.AddComponent<SpriteRenderer>();
                r.Sprite = LookSet[look].Sprite;
                r.Size = LookSet[look].Size;
                r.Color = LookSet[look].Color;
                r.SortingOrder = LookSet[look].SortingOrder;
                r.Layer = LookSet[look].Layer;
                r.FlipX = LookSet[look].FlipX;
            }

            Sprites = sprites;
            Extra("plane", 5, Vector3.Zero);
        }

        public World World { get; }

        public Camera Camera { get; }

        public GameObject Field { get; }

        public SpriteField? Sprites { get; }

        /// <summary>
        /// Steps the world once and turns its draw list into text, one line per draw in drawing
        /// order, so comparing two frames also compares what lies on top of what. The visible count
        /// comes last, where a test can read it by itself.
        /// </summary>
        public List<string> Frame()
        {
            World.Step(1f / 60f);
            var lines = new List<string>();
            foreach (var c in World.Rendering.DrawList.AsSpan())
            {
                // Rounding hides the small float differences between the two ways of reaching the
                // same quad.
                lines.Add($"{c.Kind} {c.Sprite?.Name} {c.Color} {c.X:F2} {c.Y:F2} {c.W:F2} {c.H:F2} {c.Rotation:F1} {c.FlipX}");
            }

            lines.Add("visible " + World.Rendering.LastVisibleCount);
            return lines;
        }

        /// <summary>
        /// Leaves Sprite unset, so the lines of these two objects lack the name "cloud" and are not
        /// counted as drawn copies.
        /// </summary>
        private static void Extra(string name, int order, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.SortingOrder = order;
        }
    }

    public static TheoryData<string, Vector3, float, float> Moves => new()
    {
        { "where it was made", Vector3.Zero, 0f, 1f },
        { "carried along", new Vector3(37.5f, 0f, -61f), 0f, 1f },
        { "carried and turned", new Vector3(-12f, 0f, 20f), 33f, 1f },
        { "turned and scaled", new Vector3(5f, 0f, 5f), 120f, 1.7f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Copies_are_drawn_exactly_as_the_same_sprite_objects_would_be(string why, Vector3 move, float yaw, float scale)
    {
        var asField = new Twin(asField: true, seed: 3);
        var objects = new Twin(asField: false, seed: 3);
        foreach (var twin in new[] { asField, objects })
        {
            twin.Field.Transform.Position = move;
            twin.Field.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
            twin.Field.Transform.LocalScale = new Vector3(scale, scale, scale);
        }

        // A few places of the camera, so that the view crosses many cells and the field's edge.
        var drawn = 0;
        for (var step = 0; step < 12; step++)
        {
            foreach (var twin in new[] { asField, objects })
            {
                // Walks the camera across the field from (-90, 40) at step 0 to (97, -81) at step
                // 11, in X and Z.
                twin.Camera.Transform.Position = new Vector3((step * 17f) - 90f, 30f, (step * -11f) + 40f);
            }

            var expected = objects.Frame();
            Assert.Equal(expected, asField.Frame());
            drawn += expected.Count(line => line.StartsWith("Quad cloud", StringComparison.Ordinal));
        }

        // Guards against a hollow pass: two empty frames would be equal as well.
        Assert.True(drawn > 30, why);
    }

    public static TheoryData<string, Vector3, float, float> FieldPlaces => new()
    {
        { "carried south", new Vector3(-700f, 0f, -760f), 0f, 1f },
        { "carried far south-west", new Vector3(-4000f, 0f, -705f), 0f, 1f },
        { "turned", new Vector3(300f, 0f, -800f), 33f, 1f },
        { "turned a quarter", new Vector3(0f, 0f, 0f), 90f, 1f },
        { "turned and scaled", new Vector3(-50f, 0f, 40f), 120f, 0.6f },
        { "scaled up", new Vector3(9000f, 0f, -750f), 0f, 2.5f },
    };

    /// <summary>
    /// Cameras all round the field: far outside each side and corner, just past each edge, across
    /// each edge and corner, inside, and one that takes in the whole field. Each must find exactly
    /// the copies whose drawn quad meets its view, however the field was moved, turned or scaled.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldPlaces))]
    public void A_camera_beyond_across_or_inside_any_edge_of_the_field_finds_what_a_brute_force_scan_finds(string why, Vector3 place, float yaw, float scale)
    {
        const float Radius = 100f;
        var world = new World();
        world.Screen.SetSize(400, 700);
        var camGo = new GameObject("camera");
        camGo.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.CullingMask = 1 << 0;

        // A disc of copies as the cloud field lays them, a few of them showing nothing.
        var field = new GameObject("field");
        var sprites = field.AddComponent<SpriteField>();
        foreach (var look in LookSet)
        {
            sprites.AddLook(look);
        }

        sprites.ItemRotation = Rotations.Euler(90f, 0f, 0f);
        var random = new Random(17);
        for (var i = 0; i < 1500; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            // The square root spreads the copies evenly by area. A draw of 0.25 gives distance 50,
            // and the disc inside that radius is a quarter of the whole.
            var distance = Radius * MathF.Sqrt(random.NextSingle());
            // Look -1 is accepted and shows nothing; 30 of the 1500 copies get it.
            var look = i % 50 == 0 ? -1 : random.Next(LookSet.Length);
            sprites.Add(look, new Vector3(MathF.Cos(angle) * distance, 1f, MathF.Sin(angle) * distance));
        }

        field.Transform.Position = place;
        field.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        field.Transform.LocalScale = new Vector3(scale, scale, scale);

        // Camera places as fractions of the field's scaled radius: 1.08 is just past the edge,
        // 0.97 just inside it, 1.6 well outside.
        float[] spots = [-1.6f, -1.08f, -0.97f, -0.5f, 0f, 0.5f, 0.97f, 1.08f, 1.6f];
        var reach = Radius * scale;
        var seen = 0;
        var empty = 0;
        // The first two sizes are fixed, while the third grows with the field so that one view can
        // take all of it in.
        foreach (var size in new[] { 4f, 30f, 3f * reach })
        {
            camera.OrthographicSize = size;
            foreach (var u in spots)
            {
                foreach (var v in spots)
                {
                    // The offsets follow the world's axes and ignore the yaw, which is sound
                    // because a disc reaches equally far in every direction.
                    camGo.Transform.Position = place + new Vector3(u * reach, 30f, v * reach);
                    world.Step(1f / 60f);

                    var view = camera.ViewBounds();
                    var expected = Enumerable.Range(0, sprites.Count).Where(i => SeenByBruteForce(sprites, camera, view, i)).ToList();
                    var found = Enumerable.Range(0, sprites.Count).Where(sprites.IsVisible).ToList();
                    // Both lists run in ascending index order, so comparing them in sequence finds
                    // missing and surplus copies alike.
                    Assert.True(expected.SequenceEqual(found), $"{why}: camera at ({u}, {v}) of size {size} found {found.Count} copies, {expected.Count} are in view.");
                    seen += found.Count;
                    empty += found.Count == 0 ? 1 : 0;
                }
            }
        }

        // These two totals prove that the cameras met many copies and also many empty views;
        // otherwise matching lists would say little.
        Assert.True(seen > 1500, why);
        Assert.True(empty > 20, why);
    }

    private static bool SeenByBruteForce(SpriteField sprites, Camera camera, in Bounds2D view, int i)
    {
        var look = sprites.LookOf(i);
        // The negative look must be ruled out first, because the number is then used as an index
        // into Looks.
        if (look < 0 || !camera.SeesLayer(sprites.Looks[look].Layer))
        {
            return false;
        }

        var (c, r, u) = sprites.WorldQuad(i);
        // Half the extent of the upright box around the quad, from its two full edge vectors.
        // Edges (4, 0, 0) and (0, 0, 2) give hx = 2 and hz = 1; after a quarter turn they swap. At
        // other angles the box is larger than the quad, so this tests the box, not the exact
        // shape.
        var hx = (MathF.Abs(r.X) + MathF.Abs(u.X)) * 0.5f;
        var hz = (MathF.Abs(r.Z) + MathF.Abs(u.Z)) * 0.5f;
        return new Bounds2D(c.X - hx, c.Z - hz, c.X + hx, c.Z + hz).Intersects(view);
    }

    [Fact]
    public void Visible_copies_are_those_in_view_after_the_field_moves_and_none_when_it_is_switched_off()
    {
        var twin = new Twin(asField: true, seed: 5);
        var sprites = twin.Sprites!;
        twin.Frame();
        var view = twin.Camera.ViewBounds();
        var near = Enumerable.Range(0, sprites.Count).Where(i => sprites.IsVisible(i)).ToList();
        Assert.NotEmpty(near);
        // Widened by 4, the longest side of any look, since a copy positioned outside the view can
        // still reach into it.
        var reach = new Bounds2D(view.MinX - 4f, view.MinZ - 4f, view.MaxX + 4f, view.MaxZ + 4f);
        Assert.All(near, i => Assert.True(reach.Contains(sprites.PositionOf(i).X, sprites.PositionOf(i).Z)));
        Assert.DoesNotContain(near, i => sprites.LookOf(i) == 2);

        // Moving the field moves the copies: those seen now are others, found without re-filing.
        twin.Field.Transform.Position = new Vector3(60f, 0f, 0f);
        twin.Frame();
        var moved = Enumerable.Range(0, sprites.Count).Where(i => sprites.IsVisible(i)).ToList();
        Assert.NotEmpty(moved);
        // With the field at X 60 and the camera still at X 0, the copies in view have local X near
        // -60.
        Assert.All(moved, i => Assert.InRange(sprites.LocalPositionOf(i).X, -80f, -40f));

        twin.Field.SetActive(false);
        var frame = twin.Frame();
        // The two that remain are the ground and the plane, which are not under the field.
        Assert.Equal("visible 2", frame[^1]);
        Assert.DoesNotContain(Enumerable.Range(0, sprites.Count), i => sprites.IsVisible(i));
    }

    [Fact]
    public void A_clone_of_the_object_has_copies_of_its_own_and_is_seen_where_it_is()
    {
        var twin = new Twin(asField: true, seed: 7);
        // Placed 500 along X, the clone covers 400 to 600 and the original -100 to 100, so one
        // camera cannot take in both. The extra copy added next must not appear in the original's
        // count.
        var clone = twin.World.Instantiate(twin.Field, new Vector3(500f, 0f, 0f), Quaternion.Identity).RequireComponent<SpriteField>();
        clone.Add(0, Vector3.Zero);

        Assert.Equal(twin.Sprites!.Count + 1, clone.Count);
        Assert.Equal(twin.Sprites.LocalPositionOf(10), clone.LocalPositionOf(10));
        twin.Camera.Transform.Position = new Vector3(500f, 30f, 0f);
        twin.Frame();
        Assert.True(clone.IsVisible(clone.Count - 1));
        Assert.DoesNotContain(Enumerable.Range(0, twin.Sprites.Count), i => twin.Sprites.IsVisible(i));
    }

    /// <summary>
    /// These are the nearest refused numbers on either side: -1 stands for a copy that shows
    /// nothing, and the three looks are 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(3)]
    public void A_copy_of_a_look_the_field_does_not_have_is_refused(int look)
    {
        _ = new World();
        var sprites = new GameObject("field").AddComponent<SpriteField>();
        foreach (var l in LookSet)
        {
            sprites.AddLook(l);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => sprites.Add(look, Vector3.Zero));
        // A refused Add must leave nothing behind, so index 0 is out of range as well.
        Assert.Equal(0, sprites.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => sprites.PositionOf(0));
    }
}
