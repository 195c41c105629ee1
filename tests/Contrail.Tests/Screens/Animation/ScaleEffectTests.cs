/*
 * Checks the scaling effects a GUI element plays when its screen appears: a one-shot pop-in that
 * overshoots and settles, and an endless pulse. A test gets an inactive canvas from Screen, hangs
 * an element with its effect beneath it, and then activates the canvas, which is what starts the
 * effect. From there time moves only through world.Step, so scales and flags are read at known
 * frames. Building before activation matters, because delay, speed and offset must be in place
 * when the effect starts.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Screens.Animation;

namespace Contrail.Tests.Screens.Animation;

public sealed class ScaleEffectTests
{
    /// <summary>
    /// An eighth of a second has an exact binary value, so frame times add up without rounding
    /// error.
    /// </summary>
    private const float FRAME = 0.125f;

    [Fact]
    public void An_enlarge_pops_in_past_its_size_and_settles_back_at_constant_speed()
    {
        var (world, canvas) = Screen();
        // The target is 1 + 0.5 = 1.5 on each axis, and a speed of 4 covers 0.5 of x-y distance
        // per frame.
        var enlarge = Element(canvas, delay: 0f, speed: 4f, offset: 0.5f);
        canvas.SetActive(true);
        Assert.Equal(Vector3.Zero, enlarge.Transform.LocalScale);

        var peak = 0f;
        var frames = 0;
        // The finished flag is tested first, so on success frames equals the number of steps
        // taken; the limit of 100 stops an effect that hangs.
        while (!enlarge.isFinished && frames++ < 100)
        {
            world.Step(FRAME);
            peak = MathF.Max(peak, enlarge.Transform.LocalScale.X);
        }

        Assert.Equal(1.5f, peak, 4);
        // The effect works in x and y, and z rests at 0 rather than 1.
        Assert.Equal(new Vector3(1f, 1f, 0f), enlarge.Transform.LocalScale);
        Assert.False(enlarge.isExecuting);

        // The scale moves as a point in x and y: 1.5 × √2 out and 0.5 × √2 back at 4 per second is
        // about 0.71 s, six frames of motion after the spawn's first frame.
        Assert.InRange(frames, 7, 9);
    }

    [Fact]
    public void An_enlarge_without_overshoot_arrives_and_finishes_on_consecutive_frames()
    {
        var (world, canvas) = Screen();
        // At 100 per second one frame can cover 12.5, far more than the √2 from nothing to full
        // size, so the growth fits in a single frame.
        var enlarge = Element(canvas, delay: 0f, speed: 100f, offset: 0f);
        canvas.SetActive(true);

        var frame = 0;
        while (!enlarge.reachedMaxDilatation && frame++ < 10)
        {
            world.Step(FRAME);
        }

        Assert.Equal(new Vector3(1f, 1f, 0f), enlarge.Transform.LocalScale);
        // Even with no distance to settle back, finishing takes one more frame after the largest
        // size is reached.
        Assert.False(enlarge.isFinished);
        world.Step(FRAME);
        Assert.True(enlarge.isFinished);
        Assert.False(enlarge.isExecuting);
    }

    [Fact]
    public void An_enlarge_with_no_speed_stays_invisible_and_keeps_executing()
    {
        var (world, canvas) = Screen();
        var enlarge = Element(canvas, delay: 0f, speed: 0f, offset: 0.2f);
        canvas.SetActive(true);

        // Forty frames are 5 seconds, so the zero speed and not a short wait explains the missing
        // growth.
        for (var i = 0; i < 40; i++)
        {
            world.Step(FRAME);
        }

        Assert.Equal(Vector3.Zero, enlarge.Transform.LocalScale);
        Assert.True(enlarge.isExecuting);
        Assert.False(enlarge.isFinished);
    }

    [Fact]
    public void A_frozen_clock_freezes_the_scale_and_it_resumes_unchanged()
    {
        var (world, canvas) = Screen();
        var enlarge = Element(canvas, delay: 0f, speed: 1f, offset: 0.5f);
        canvas.SetActive(true);
        // Six frames cover at most 6 × 0.125 = 0.75 of the 1.5 × √2 ≈ 2.12 to the peak, so the
        // clock stops in the middle of the growth.
        for (var i = 0; i < 6; i++)
        {
            world.Step(FRAME);
        }

        var held = enlarge.Transform.LocalScale;
        world.Time.TimeScale = 0f;
        for (var i = 0; i < 20; i++)
        {
            world.Step(FRAME);
        }

        Assert.Equal(held, enlarge.Transform.LocalScale);
        world.Time.TimeScale = 1f;
        world.Step(FRAME);
        // Speed is measured along the diagonal: a frame's 0.125 is about 0.088 on each axis, hence
        // the vector length. A larger value would mean that frozen time was caught up.
        var moved = new Vector2(enlarge.Transform.LocalScale.X - held.X, enlarge.Transform.LocalScale.Y - held.Y);
        Assert.Equal(1f * FRAME, moved.Length(), 5);
    }

    [Fact]
    public void A_pulsate_breathes_between_its_size_and_the_offset_and_never_finishes()
    {
        var (world, canvas) = Screen();
        var go = Rect(canvas, "Breathing");
        var element = go.AddComponent<GUIElement>();
        var pulse = go.AddComponent<Pulsate>();
        // One way between 1 and 1.25 is 0.25 × √2 ≈ 0.35 long, about three frames at this speed,
        // so the 40 frames below pass both ends several times.
        pulse.enlargmentVelocity = 1f;
        pulse.maxDilatationOffset = 0.25f;
        element.spawnEffects.Add(pulse);
        canvas.SetActive(true);

        var low = float.MaxValue;
        var high = float.MinValue;
        for (var i = 0; i < 40; i++)
        {
            world.Step(FRAME);
            low = MathF.Min(low, go.Transform.LocalScale.X);
            high = MathF.Max(high, go.Transform.LocalScale.X);
        }

        Assert.Equal(1f, low, 4);
        Assert.Equal(1.25f, high, 4);
        Assert.True(pulse.isExecuting);
        Assert.False(pulse.isFinished);
    }

    [Fact]
    public void A_screen_shown_again_replays_its_pop_in_from_nothing()
    {
        var (world, canvas) = Screen();
        // The delay takes 4 frames and the motion at 1.25 per frame only a few more, so 20 frames
        // are ample for the whole effect.
        var enlarge = Element(canvas, delay: 0.5f, speed: 10f, offset: 0.1f);
        canvas.SetActive(true);
        for (var i = 0; i < 20; i++)
        {
            world.Step(FRAME);
        }

        Assert.True(enlarge.isFinished);
        canvas.SetActive(false);
        canvas.SetActive(true);

        Assert.Equal(Vector3.Zero, enlarge.Transform.LocalScale);
        // One frame is well inside the 0.5 s delay. A scale still at zero shows that the delay is
        // replayed too, not just the growth.
        world.Step(FRAME);
        Assert.Equal(Vector3.Zero, enlarge.Transform.LocalScale);
        for (var i = 0; i < 20; i++)
        {
            world.Step(FRAME);
        }

        Assert.True(enlarge.isFinished);
        Assert.Equal(new Vector3(1f, 1f, 0f), enlarge.Transform.LocalScale);
    }

    /// <summary>
    /// Returns the canvas inactive, and the caller activates it once its elements are complete. The
    /// world comes first because the game objects are created without naming one, yet are driven by
    /// its steps.
    /// </summary>
    internal static (World World, GameObject Canvas) Screen()
    {
        var world = new World();
        var canvas = new GameObject("Screen");
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GUICanvas>();
        return (world, canvas);
    }

    internal static GameObject Rect(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Adds the effect to spawnEffects as well as to the object, since the element starts its
    /// effects from that list.
    /// </summary>
    private static Enlarge Element(GameObject canvas, float delay, float speed, float offset)
    {
        var go = Rect(canvas, "Popping");
        go.AddComponent<Image>();
        var element = go.AddComponent<GUIElement>();
        element.secondsToWaitToStart = delay;
        var enlarge = go.AddComponent<Enlarge>();
        enlarge.enlargmentVelocity = speed;
        enlarge.maxDilatationOffset = offset;
        element.spawnEffects.Add(enlarge);
        return enlarge;
    }
}
