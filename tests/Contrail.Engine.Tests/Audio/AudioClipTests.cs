/*
 * Checks that a clip built from a sample count, a rate and a factory knows its length before any
 * samples exist, runs the factory once, and hands a failed making to whoever reads the samples.
 */
using Contrail.Engine.Audio;

namespace Contrail.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_sound_made_later_has_its_length_before_its_samples_and_is_made_once()
    {
        var makes = 0;
        var clip = new AudioClip("later", 441, 22050, () =>
        {
            // Interlocked, because the factory may run on a background thread while the test's
            // thread asks for the samples.
            Interlocked.Increment(ref makes);
            return new float[441];
        });

        // 441 samples at 22050 per second last 0.02 s; the factory has not run yet.
        Assert.Equal(0.02f, clip.Length, 5);
        Assert.Equal(0, makes);

        clip.PrepareInBackground();
        var samples = clip.Samples;

        Assert.Same(samples, clip.Samples);
        Assert.Equal(1, makes);
    }

    [Fact]
    public void Samples_of_the_wrong_count_or_a_failed_making_reach_the_reader()
    {
        var short_ = new AudioClip("short", 10, 22050, () => new float[9]);
        Assert.Throws<ArgumentException>(() => short_.Samples);

        using var made = new ManualResetEventSlim();
        var broken = new AudioClip("broken", 10, 22050, () =>
        {
            // Set before the throw, so the wait below ends once the background making has begun.
            made.Set();
            throw new InvalidOperationException("no sound");
        });
        broken.PrepareInBackground();
        Assert.True(made.Wait(TimeSpan.FromSeconds(30)));

        Assert.Equal("no sound", Assert.Throws<InvalidOperationException>(() => broken.Samples).Message);
    }
}
