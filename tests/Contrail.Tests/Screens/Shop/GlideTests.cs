/*
 * Exercises the motion of the shop's row of planes: dragging, gliding after release, slowing down
 * and settling on the nearest plane. Most tests open the shop through the rig, centre a plane,
 * then either set the scroll power or send pointer input, and advance frame by frame. The scroll
 * component holds the power and the handler holds the selected plane, so both are checked along
 * with the container's position. Power is signed: a positive value moves the row right, a negative
 * one left.
 */
using Contrail.Screens.Shop;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Shop;

public sealed class GlideTests
{
    [Fact]
    public void The_row_takes_the_entries_in_their_order_among_their_siblings_not_the_order_they_were_made_in()
    {
        var rig = ShopRig.Create();
        // Only sibling order changes: A goes last and D first, turning A, B, C, D, E into D, B, C,
        // E, A.
        rig.Item("A").Transform.SetAsLastSibling();
        rig.Item("D").Transform.SetAsFirstSibling();

        Assert.Equal(["D", "B", "C", "E", "A"], rig.Handler.GetShopItems().Select(i => i.Name));
    }

    /// <summary>
    /// Three is taken off the magnitude first, and the stop is judged on what remains: 8.5 leaves
    /// 5.5 and goes on, while 7.5 leaves 4.5 and becomes 0. Negative powers mirror this and must
    /// not cross zero.
    /// </summary>
    [Theory]
    [InlineData(7f, 0f)]
    [InlineData(8.5f, 5.5f)]
    [InlineData(5.5f, 0f)]
    [InlineData(7.5f, 0f)]
    [InlineData(9.5f, 6.5f)]
    [InlineData(20f, 17f)]
    [InlineData(-7f, 0f)]
    [InlineData(-8.5f, -5.5f)]
    [InlineData(-7.5f, 0f)]
    [InlineData(0f, 0f)]
    public void A_glide_loses_three_pixels_a_frame_and_stops_once_it_rounds_below_five(float before, float after)
    {
        Assert.Equal(after, ScrollHandler.Decay(before));
    }

    [Fact]
    public void The_decay_is_per_frame_whatever_the_frame_time()
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        rig.Center("C");

        rig.Scroll.scrollPower = 20f;
        // A very long and a very short frame each cost exactly 3: 20, 17, 14. Scaling the loss by
        // frame time would break this.
        rig.Frames(1, frame: 0.3f);
        Assert.Equal(17f, rig.Scroll.scrollPower);
        rig.Frames(1, frame: 0.001f);
        Assert.Equal(14f, rig.Scroll.scrollPower);
    }

    [Fact]
    public void A_drag_sets_the_glide_to_the_last_frame_movement_and_the_row_follows_the_pointer()
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        rig.Center("C");
        var start = rig.Container.Transform.Position.X;

        var input = rig.World.Input;
        // The pointer moves 20 pixels and then 25. The power must equal the last move alone, not
        // the total of 45, and must not decay while the pointer is held.
        input.PressPointer(new System.Numerics.Vector2(270f, 480f));
        rig.Frames(1);
        input.MovePointer(new System.Numerics.Vector2(290f, 480f));
        rig.Frames(1);
        input.MovePointer(new System.Numerics.Vector2(315f, 480f));
        rig.Frames(1);

        Assert.True(rig.Scroll.isScrolling);
        Assert.Equal(25f, rig.Scroll.positionVariation);
        Assert.Equal(25f, rig.Scroll.scrollPower);
        Assert.True(rig.Container.Transform.Position.X > start);
    }

    [Fact]
    public void A_released_fling_past_the_last_plane_stops_when_the_last_is_nearest_and_selects_it()
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        rig.Center("C");

        // About two units a frame: C, then D, then E comes nearest to the centre.
        rig.Scroll.scrollPower = -100f;
        rig.Frames(1);
        Assert.NotEqual(0f, rig.Scroll.scrollPower);
        // Decay alone would end a power of 100 in 32 frames, as 100 - 96 = 4 is below five, so 150
        // frames also leave time for E to be centred and to grow to three times its size.
        rig.Frames(150);

        Assert.Equal(0f, rig.Scroll.scrollPower);
        Assert.Same(rig.Item("E"), rig.Handler.selectedItem);
        Assert.Equal(rig.Handler.centerScreen.X, rig.Item("E").Transform.Position.X, 3);
        Assert.Equal(3f, rig.Item("E").Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Each case pulls its end plane away from the rest of the row's side: A to the right, E to the
    /// left, so no further plane can come to the centre.
    /// </summary>
    [Theory]
    [InlineData("A", 360f)]
    [InlineData("E", 180f)]
    public void Releasing_a_drag_while_an_end_plane_is_nearest_gives_no_glide(string end, float toX)
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        rig.Center(end);

        // The midpoint splits the drag into two moves of 45 pixels, a last movement that would
        // otherwise become a strong glide.
        rig.Drag(270f, 270f + ((toX - 270f) / 2f), toX);

        Assert.Equal(0f, rig.Scroll.scrollPower);
        // The container must stay where the release left it, while the end plane is still selected
        // and on the centre 60 frames later.
        var atRelease = rig.Container.Transform.Position.X;
        rig.Frames(60);
        Assert.Equal(atRelease, rig.Container.Transform.Position.X);
        Assert.Same(rig.Item(end), rig.Handler.selectedItem);
        Assert.Equal(rig.Handler.centerScreen.X, rig.Item(end).Transform.Position.X, 3);
    }

    [Fact]
    public void A_glide_in_the_middle_of_the_row_carries_on_until_it_decays()
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        rig.Center("C");
        var start = rig.Container.Transform.Position.X;

        // Chosen to last two frames: 8.5 becomes 5.5, then 2.5, which counts as stopped.
        rig.Scroll.scrollPower = 8.5f;
        rig.Frames(1);
        Assert.Equal(5.5f, rig.Scroll.scrollPower);
        var afterFirst = rig.Container.Transform.Position.X;
        Assert.True(afterFirst > start);

        rig.Frames(1);
        Assert.Equal(0f, rig.Scroll.scrollPower);
        // Taken after the second frame, so the frame that brings the power to 0 may still move the
        // row, but later ones may not.
        var stopped = rig.Container.Transform.Position.X;

        rig.Frames(10);
        Assert.Equal(stopped, rig.Container.Transform.Position.X);
        Assert.Same(rig.Item("C"), rig.Handler.selectedItem);
    }

    [Fact]
    public void A_new_press_restores_every_plane_to_its_own_size()
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        // Five frames are enough for the centred plane to grow to 3, which gives the press
        // something to undo.
        rig.Frames(5);
        Assert.Equal(3f, rig.Item("A").Transform.LocalScale.X, 4);

        rig.World.Input.PressPointer(new System.Numerics.Vector2(270f, 480f));
        rig.Frames(1);

        Assert.All(rig.Items, i => Assert.Equal(i.originalScale, i.Transform.LocalScale));
    }

    [Fact]
    public void Closing_the_shop_stops_the_row_so_the_joystick_cannot_move_it()
    {
        var rig = ShopRig.Create();
        rig.Handler.Activate();
        rig.Center("C");
        // The last move is 40 pixels, so the shop closes straight after a fling and not from rest.
        rig.Drag(270f, 300f, 340f);
        rig.Handler.Deactivate();
        var closed = rig.Container.Transform.Position.X;

        // Steering a run: the same pointer, held and moved, while the shop is closed.
        var input = rig.World.Input;
        input.PressPointer(new System.Numerics.Vector2(100f, 100f));
        rig.Frames(1);
        input.MovePointer(new System.Numerics.Vector2(400f, 100f));
        rig.Frames(30);
        input.ReleasePointer(new System.Numerics.Vector2(400f, 100f));
        rig.Frames(30);

        Assert.Equal(closed, rig.Container.Transform.Position.X);
        Assert.False(rig.Camera.Enabled);
    }
}
