/*
 * Checks when a sprite gets its pixels: from an array given at once, or from a drawing function
 * run on the first read or started in the background. Most of the functions count their calls, so
 * the tests can tell one shared drawing from repeated ones. Events hold a drawing open or report
 * that it has begun, which orders the threads without sleeping.
 */
using Contrail.Engine.Rendering;

namespace Contrail.Engine.Tests.Rendering;

public sealed class SpriteTests
{
    [Fact]
    public void A_picture_drawn_later_is_drawn_once_on_its_first_read_and_its_size_is_known_before()
    {
        var draws = 0;
        var sprite = new Sprite("later", 2, 3, () =>
        {
            draws++;
            return new byte[2 * 3 * 4];
        }, 50f);

        Assert.False(sprite.IsDrawn);
        Assert.Equal(0, draws);
        // 2 and 3 pixels at 50 per unit give 0.04 and 0.06, worked out without drawing.
        Assert.Equal(new System.Numerics.Vector2(0.04f, 0.06f), sprite.WorldSize);

        var first = sprite.Pixels;
        sprite.Prepare();

        Assert.True(sprite.IsDrawn);
        Assert.Same(first, sprite.Pixels);
        Assert.Equal(1, draws);
    }

    [Fact]
    public async Task Readers_on_several_threads_share_one_drawing()
    {
        var draws = 0;
        using var release = new ManualResetEventSlim();
        var sprite = new Sprite("contended", 4, 4, () =>
        {
            Interlocked.Increment(ref draws);
            // The drawing cannot end until release is set, so other readers can arrive while it
            // runs.
            release.Wait();
            return new byte[4 * 4 * 4];
        });

        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => sprite.Pixels)).ToArray();
        release.Set();
        var results = await Task.WhenAll(readers);

        Assert.Equal(1, draws);
        Assert.All(results, pixels => Assert.Same(results[0], pixels));
    }

    [Fact]
    public void Pixels_of_the_wrong_size_are_refused_whether_given_or_drawn_later()
    {
        Assert.Throws<ArgumentException>(() => new Sprite("given", 2, 2, new byte[3]));

        // The constructor must not throw here: 3 bytes instead of 2 * 2 * 4 = 16 can only be
        // noticed once the function has run.
        var later = new Sprite("later", 2, 2, () => new byte[3]);

        Assert.Throws<ArgumentException>(() => later.Pixels);
    }

    [Fact]
    public void A_picture_started_in_the_background_is_drawn_once_and_a_reader_gets_that_drawing()
    {
        var draws = 0;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var sprite = new Sprite("beside", 2, 2, () =>
        {
            Interlocked.Increment(ref draws);
            started.Set();
            release.Wait();
            return new byte[2 * 2 * 4];
        });

        sprite.PrepareInBackground();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        // The first drawing is known to be running and held open here, so this second call must
        // not start another.
        sprite.PrepareInBackground();
        // Set before the read, because Pixels waits for the drawing and this thread is the one
        // that lets it finish.
        release.Set();
        var pixels = sprite.Pixels;

        Assert.Equal(1, draws);
        Assert.Same(pixels, sprite.Pixels);
    }

    [Fact]
    public void A_drawing_that_fails_in_the_background_is_thrown_to_the_reader_and_not_on_the_worker()
    {
        using var drawn = new ManualResetEventSlim();
        var sprite = new Sprite("broken", 2, 2, () =>
        {
            drawn.Set();
            throw new InvalidOperationException("no paint");
        });

        sprite.PrepareInBackground();
        Assert.True(drawn.Wait(TimeSpan.FromSeconds(30)));

        // The reader gets the drawing's own exception and not a wrapper, as Assert.Throws accepts
        // only the exact type.
        Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => sprite.Pixels).Message);
    }

    [Fact]
    public void Released_pixels_of_a_drawn_picture_are_drawn_again_the_same_on_the_next_read_and_given_ones_are_kept()
    {
        var draws = 0;
        var drawn = new Sprite("drawn", 2, 1, () =>
        {
            draws++;
            return [1, 2, 3, 4, 5, 6, 7, 8];
        });

        drawn.ReleasePixels();
        Assert.Equal(0, draws);

        var first = drawn.Pixels;
        drawn.ReleasePixels();

        Assert.False(drawn.IsDrawn);
        var again = drawn.Pixels;
        Assert.NotSame(first, again);
        Assert.Equal(first, again);
        Assert.Equal(2, draws);

        byte[] rgba = [9, 9, 9, 9];
        var given = new Sprite("given", 1, 1, rgba);
        given.ReleasePixels();

        // The sprite has no function to draw a given picture again, so releasing must keep its
        // array.
        Assert.True(given.IsDrawn);
        Assert.Same(rgba, given.Pixels);
    }
}
