/*
 * Checks how raw input events become state that holds for one frame. A test feeds presses,
 * releases or a stick position into world.Input, calls Step to begin a frame, and then reads the
 * result. Events fed between two steps are seen together by the next one, which is why quick taps
 * need tests of their own.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Input;

namespace Contrail.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_reads_as_one_press_and_one_release()
    {
        var world = new World();
        var input = world.Input;
        input.PressPointer(new Vector2(5f, 5f));
        input.ReleasePointer(new Vector2(5f, 5f));
        world.Step(0.01f);
        // Both events came before the same Step, so a pointer reports down and up in one frame.
        // The keys below spread the same tap over two.
        Assert.True(input.PointerDown);
        Assert.True(input.PointerUp);
        world.Step(0.01f);
        Assert.False(input.PointerDown);
        Assert.False(input.PointerUp);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_reads_as_down_and_held_for_one_frame_then_up()
    {
        var world = new World();
        var input = world.Input;
        world.Step(0.01f);

        input.FeedKey(Key.Escape, true);
        input.FeedKey(Key.Escape, false);
        world.Step(0.01f);
        // The tuples read down, held, up. Although the release has already been fed, it is held
        // back for one frame so that code polling GetKey still sees the tap.
        Assert.Equal((true, true, false), (input.GetKeyDown(Key.Escape), input.GetKey(Key.Escape), input.GetKeyUp(Key.Escape)));

        world.Step(0.01f);
        Assert.Equal((false, false, true), (input.GetKeyDown(Key.Escape), input.GetKey(Key.Escape), input.GetKeyUp(Key.Escape)));

        world.Step(0.01f);
        Assert.Equal((false, false, false), (input.GetKeyDown(Key.Escape), input.GetKey(Key.Escape), input.GetKeyUp(Key.Escape)));
    }

    [Fact]
    public void A_key_held_over_several_frames_is_down_once_and_up_once()
    {
        var world = new World();
        var input = world.Input;
        var downs = 0;
        var ups = 0;
        input.FeedKey(Key.P, true);
        for (var i = 0; i < 10; i++)
        {
            // The release is fed before the sixth step, so the key reads as held for i from 0 to
            // 4, goes down at 0 and up at 5.
            if (i == 5)
            {
                input.FeedKey(Key.P, false);
            }

            world.Step(0.01f);
            downs += input.GetKeyDown(Key.P) ? 1 : 0;
            ups += input.GetKeyUp(Key.P) ? 1 : 0;
            Assert.Equal(i < 5, input.GetKey(Key.P));
        }

        Assert.Equal((1, 1), (downs, ups));
    }

    /// <summary>
    /// Right and Down give 0.7071, which is 1/√2, so a diagonal has length 1 like a single key.
    /// Left and Right cancel out. In the last row the pushed stick wins over the Left key.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Up }, 0f, 0f, 0f, 1f)]
    [InlineData(new[] { Key.A }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { Key.Right, Key.Down }, 0f, 0f, 0.7071f, -0.7071f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Left }, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void Steering_follows_the_stick_when_pushed_else_the_arrow_and_letter_keys(Key[] keys, float sx, float sy, float ex, float ey)
    {
        var world = new World();
        foreach (var k in keys)
        {
            world.Input.FeedKey(k, true);
        }

        world.Input.FeedStick(new Vector2(sx, sy));
        world.Step(0.01f);
        var axis = world.Input.SteeringAxis;
        Assert.Equal(ex, axis.X, 3);
        Assert.Equal(ey, axis.Y, 3);
    }
}
