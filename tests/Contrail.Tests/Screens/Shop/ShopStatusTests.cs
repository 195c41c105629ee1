/*
 * Plays one visit to the hangar on the real screens and checks the status text at each stage: a
 * plane in use, a locked one, a refused buy, a completed buy, and the bought plane in use after
 * leaving and coming back. The steps depend on their order, because points, selection and
 * ownership carry over within one scene.
 */
using System.Numerics;
using Contrail.Screens.Shop;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Shop;

public sealed class ShopStatusTests
{
    [Fact]
    public void The_hangar_says_what_a_buy_did_and_where_the_selected_plane_stands()
    {
        var scene = ScreensScene.Create();
        scene.Score.increaseSpecialPoints(4);
        scene.Press(scene.Gui.mainMenuGUI!, "ShopButton");
        var shop = scene.Gui.shopGUI!;
        scene.Run(0.5f);
        Assert.Equal(ShopGUI.IN_USE_STATUS, shop.status);

        SelectSecondPlane(scene);
        var second = ShopHandler.instance!.shopItems[1];
        Assert.Same(second, ShopHandler.instance.selectedItem);
        Assert.Equal(ShopGUI.LOCKED_STATUS, shop.status);

        // The Red Baron costs 10 points.
        scene.Press(shop, "UnlockButton", settle: 0f);
        // With 4 points against a price of 10 the buy is refused, and the message names the gap,
        // 10 - 4 = 6.
        Assert.False(second.unlocked);
        Assert.Equal("You need 6 more coins", shop.status);
        scene.Run(ShopGUI.MESSAGE_SECONDS + 0.5f);
        Assert.Equal(ShopGUI.LOCKED_STATUS, shop.status);

        // This also shows that the refused buy took nothing: only 4 + 6 reaches the price.
        scene.Score.increaseSpecialPoints(6);
        scene.Press(shop, "UnlockButton", settle: 0f);
        Assert.True(second.unlocked);
        Assert.Equal(ShopGUI.JUST_BOUGHT_MESSAGE, shop.status);
        scene.Run(ShopGUI.MESSAGE_SECONDS + 0.5f);
        Assert.Equal(ShopGUI.BOUGHT_STATUS, shop.status);

        scene.Press(shop, "PlayButton");
        scene.Press(scene.Gui.mainMenuGUI!, "ShopButton");
        scene.Run(0.5f);
        Assert.Same(second, ShopHandler.instance.selectedItem);
        Assert.Equal(ShopGUI.IN_USE_STATUS, shop.status);
    }

    private static void SelectSecondPlane(ScreensScene scene)
    {
        // A slow drag to the left brings the second plane nearest the centre, with no glide left.
        var input = scene.World.Input;
        input.PressPointer(new Vector2(400f, 480f));
        scene.World.Step(0.02f);
        // The moves shrink from 100 to 80 to 2, so the pointer is almost still at release.
        foreach (var x in new[] { 300f, 220f, 218f })
        {
            input.MovePointer(new Vector2(x, 480f));
            scene.World.Step(0.02f);
        }

        input.ReleasePointer(new Vector2(218f, 480f));
        scene.Run(1f);
    }
}
