/*
 * Checks that the flying plane copies speed, steering and picture from the plane chosen in the
 * shop, both when it first appears and when the choice changes during flight. The shop rig is
 * created first so that a choice exists, then the Plane helper builds the flying object, and one
 * frame carries the values across. The saved shop item shows which plane was copied last.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Game.Flight;
using Contrail.Screens.Shop;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Shop;

public sealed class PlanePropertiesTests
{
    [Fact]
    public void A_new_plane_takes_the_chosen_plane_values_and_picture_within_its_first_frame()
    {
        var picture = new Sprite("D", 2, 2, new byte[16]);
        var rig = ShopRig.Create(store => store.SetString("__SHOPITEMTOUSE", "D"));
        var shopPlane = rig.Item("D");
        shopPlane.sprite!.Sprite = picture;
        // The same picture goes on the shop plane's renderer and on its properties, so the check
        // holds whichever of them the flying plane copies from.
        shopPlane.RequireComponent<ShopItemProperties>().spriteImage = picture;

        var (controller, sprite, properties) = Plane();
        rig.Frames(1);

        Assert.Equal(5f, controller.SpeedMultiplier);
        Assert.Equal(130f, controller.steeringPower);
        Assert.Same(picture, sprite.Sprite);
        Assert.Same(shopPlane, properties.savedShopItem);
    }

    [Fact]
    public void A_change_of_plane_in_use_reaches_the_flying_plane_at_the_end_of_that_frame()
    {
        var rig = ShopRig.Create();
        var (controller, _, properties) = Plane();
        rig.Frames(1);
        // With nothing stored, plane A is in use and gives a speed of 2, which makes the later 6
        // from E a real change.
        Assert.Equal(2f, controller.SpeedMultiplier);

        rig.Handler.SetShopItemToUse(rig.Item("E"));
        rig.Frames(1);

        Assert.Equal(6f, controller.SpeedMultiplier);
        Assert.Equal(140f, controller.steeringPower);
        Assert.Same(rig.Item("E"), properties.savedShopItem);
    }

    [Fact]
    public void While_no_plane_is_in_use_the_flying_plane_waits_with_one_pending_change()
    {
        var rig = ShopRig.Create();
        var (controller, _, properties) = Plane();
        rig.Frames(1);
        // The field is cleared directly, without SetShopItemToUse, to leave the flying plane with
        // nothing to copy.
        rig.Handler.shopItemToUse = null;
        var routines = rig.World.Routines.ActiveCount;

        rig.Frames(30);

        // One waiting routine is allowed. Starting a new one each frame would add about 30 here.
        Assert.InRange(rig.World.Routines.ActiveCount, routines, routines + 1);
        Assert.Same(rig.Item("A"), properties.savedShopItem);

        // The waiting change has to notice the new choice by itself within one frame and take B's
        // speed of 3.
        rig.Handler.shopItemToUse = rig.Item("B");
        rig.Frames(1);
        Assert.Equal(3f, controller.SpeedMultiplier);
    }

    private static (PlaneController Controller, SpriteRenderer Sprite, PlaneProperties Properties) Plane()
    {
        var plane = new GameObject("Plane");
        // Kept inactive while it is assembled, so the properties component wakes with the
        // controller and renderer already beside it.
        plane.SetActive(false);
        var controller = plane.AddComponent<PlaneController>();
        var sprite = plane.AddComponent<SpriteRenderer>();
        var properties = plane.AddComponent<PlaneProperties>();
        plane.SetActive(true);
        return (controller, sprite, properties);
    }
}
