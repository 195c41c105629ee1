/*
 * Covers buying planes with special points: the price check, the deduction, the stored list of
 * bought names, the tint of locked planes and what the shop screen shows. Starting data is written
 * to the store before the rig builds the shop, because the planes and score take it up as they
 * start. Raw store keys carry two leading underscores, which PlayerPrefsManager adds, so the same
 * value is read back through it without them.
 */
using Contrail.Engine.Rendering;
using Contrail.Foundation.Preferences;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Shop;

public sealed class PurchaseTests
{
    /// <summary>
    /// Plane C costs 20: exactly 20 points buys it and leaves 0, 19 is refused and stays 19, and 55
    /// leaves 35.
    /// </summary>
    [Theory]
    [InlineData(20, true, 0)]
    [InlineData(19, false, 19)]
    [InlineData(55, true, 35)]
    public void Buying_needs_at_least_the_price_in_special_points(int points, bool bought, int left)
    {
        var rig = ShopRig.Create(store => store.SetInt("__SPECIALPOINTS", points));
        // Selecting the plane directly avoids opening the shop and scrolling to it.
        rig.Handler.selectedItem = rig.Item("C");

        rig.Screen.onUnlockButtonClick();

        Assert.Equal(bought, rig.Item("C").unlocked);
        Assert.Equal(left, rig.Score.specialPoints);
        // The balance is checked in the store as well as in the score, so a purchase has to be
        // saved at once.
        Assert.Equal(left, PlayerPrefsManager.GetInt("SPECIALPOINTS"));
        Assert.Equal(bought ? "C," : string.Empty, PlayerPrefsManager.GetString("BOUGHTITEMS"));
        Assert.Equal(bought ? Color.White : Color.Gray, rig.Item("C").sprite!.Color);
    }

    [Fact]
    public void Each_purchase_appends_its_name_and_a_comma_in_order_of_purchase()
    {
        var rig = ShopRig.Create(store => store.SetInt("__SPECIALPOINTS", 100));

        rig.Item("D").Buy();
        rig.Item("B").Buy();

        Assert.Equal("D,B,", PlayerPrefsManager.GetString("BOUGHTITEMS"));
        // The comma after the last name yields a final empty piece when the list is split, and
        // callers receive it.
        Assert.Equal(["D", "B", ""], rig.Handler.GetBoughtItemsNames());
        // D costs 30 and B costs 10, so 100 points fall to 60.
        Assert.Equal(60, rig.Score.specialPoints);
    }

    [Fact]
    public void Planes_bought_in_an_earlier_session_start_unlocked_and_untinted()
    {
        var rig = ShopRig.Create(store => store.SetString("__BOUGHTITEMS", "D,B,"));

        // A is unlocked without being in the list; B and D come from it.
        Assert.Equal([true, true, false, true, false], rig.Items.Select(i => i.unlocked));
        Assert.Equal(Color.White, rig.Item("D").sprite!.Color);
        Assert.Equal(Color.Gray, rig.Item("C").sprite!.Color);
    }

    [Fact]
    public void The_screen_offers_buy_with_the_price_for_a_locked_plane_and_use_for_an_unlocked_one()
    {
        var rig = ShopRig.Create(store => store.SetInt("__SPECIALPOINTS", 12));
        var screen = rig.Screen;
        // The rig's screen gets its labels, icon and buttons here, before the shop opens and a
        // frame fills them in.
        screen.selectedItemText = Label(screen, "Name");
        screen.selectedItemPriceText = Label(screen, "Price");
        screen.specialPointsText = Label(screen, "Points");
        screen.bottomSpecialPointImage = new Engine.Core.GameObject("Icon").AddComponent<Engine.UI.Image>();
        screen.unlockButton = new Engine.Core.GameObject("Buy");
        screen.playButton = new Engine.Core.GameObject("Use");
        rig.Handler.Activate();
        rig.Center("B");
        rig.Frames(1);

        Assert.Equal("B", screen.selectedItemText.Content);
        Assert.Equal("10", screen.selectedItemPriceText.Content);
        Assert.Equal("12", screen.specialPointsText.Content);
        Assert.True(screen.unlockButton.ActiveSelf);
        Assert.False(screen.playButton.ActiveSelf);
        Assert.True(screen.selectedItemPriceText.Enabled);

        screen.onUnlockButtonClick();
        // The display follows a purchase on the next frame: 12 points less B's price of 10 shows
        // 2, the price and its icon disappear, and the use button replaces the buy button.
        rig.Frames(1);

        Assert.False(screen.unlockButton.ActiveSelf);
        Assert.True(screen.playButton.ActiveSelf);
        Assert.False(screen.selectedItemPriceText.Enabled);
        Assert.False(screen.bottomSpecialPointImage.Enabled);
        Assert.Equal("2", screen.specialPointsText.Content);
    }

    private static Engine.UI.Text Label(Engine.Core.Component screen, string name)
    {
        var go = new Engine.Core.GameObject(name);
        // Without keeping the world position, the label takes its place relative to the screen.
        go.Transform.SetParent(screen.Transform, worldPositionStays: false);
        return go.AddComponent<Engine.UI.Text>();
    }
}
