/*
 * Checks how the shop reads saved preferences, including unknown names, lists with empty pieces
 * and values of the wrong type, and how it writes the chosen plane back. Each test fills the store
 * in the callback to ShopRig.Create, since the shop reads it while being built, and then compares
 * the planes' state with what the store holds. Plane A is the fallback throughout: it is unlocked
 * without being bought and is used when no valid choice is stored.
 */
using Contrail.Engine.Core;
using Contrail.Foundation.Preferences;
using Contrail.Tests.Screens.Support;

namespace Contrail.Tests.Screens.Shop;

public sealed class StoredShopDataTests
{
    /// <summary>
    /// Only a name belonging to one of the planes A to E is accepted; the others fall back to A.
    /// </summary>
    [Theory]
    [InlineData(null, "A")]
    [InlineData("D", "D")]
    [InlineData("Old Biplane", "A")]
    [InlineData("ShopCamera", "A")]
    [InlineData("", "A")]
    public void The_plane_in_use_is_the_stored_one_or_else_the_first_plane(string? stored, string expected)
    {
        var rig = ShopRig.Create(store =>
        {
            if (stored is not null)
            {
                store.SetString("__SHOPITEMTOUSE", stored);
            }
        });

        Assert.Same(rig.Item(expected), rig.Handler.shopItemToUse);
        // The fallback is not written back: an unknown name such as Old Biplane stays stored even
        // though A is in use.
        Assert.Equal(stored is null ? string.Empty : stored, PlayerPrefsManager.GetString("SHOPITEMTOUSE"));
    }

    /// <summary>
    /// The list is split at every comma and empty pieces are kept, so "B,,D," gives B, empty, D,
    /// empty. Empty pieces unlock nothing, a repeated name does no harm, and A is unlocked in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("B,,D,", new[] { "B", "", "D", "" }, new[] { true, true, false, true, false })]
    [InlineData(",,", new[] { "", "", "" }, new[] { true, false, false, false, false })]
    [InlineData("", new[] { "" }, new[] { true, false, false, false, false })]
    [InlineData(",E", new[] { "", "E" }, new[] { true, false, false, false, true })]
    [InlineData("C,C,", new[] { "C", "C", "" }, new[] { true, false, true, false, false })]
    public void A_bought_list_with_empty_pieces_unlocks_only_the_planes_it_names(string stored, string[] pieces, bool[] unlocked)
    {
        var rig = ShopRig.Create(store => store.SetString("__BOUGHTITEMS", stored));

        Assert.Equal(pieces, rig.Handler.GetBoughtItemsNames());
        Assert.Equal(unlocked, rig.Items.Select(i => i.unlocked));
    }

    [Fact]
    public void Buying_after_a_list_with_empty_pieces_keeps_every_name_already_there()
    {
        var rig = ShopRig.Create(store =>
        {
            store.SetString("__BOUGHTITEMS", "B,,D,");
            store.SetInt("__SPECIALPOINTS", 50);
        });

        // D is already in the list, so buying it again must not add a second entry. C is then
        // appended to the text as it stands, double comma included.
        rig.Item("D").Buy();
        rig.Item("C").Buy();

        Assert.Equal("B,,D,C,", PlayerPrefsManager.GetString("BOUGHTITEMS"));
    }

    [Theory]
    [InlineData("BOUGHTITEMS")]
    [InlineData("SHOPITEMTOUSE")]
    [InlineData("TUTORIALSHOWN")]
    public void A_stored_value_of_the_wrong_type_reads_as_absent_and_is_left_as_it_was(string key)
    {
        var rig = ShopRig.Create(store =>
        {
            // Each key gets a type its reader does not expect: text for the tutorial flag, a
            // number for the two that hold names.
            if (key == "TUTORIALSHOWN")
            {
                store.SetString("__" + key, "yes");
            }
            else
            {
                store.SetFloat("__" + key, 3.5f);
            }
        });
        var tutorial = new GameObject("Tutorial").AddComponent<Contrail.Screens.Menus.TutorialGUI>();
        // A few frames give the tutorial and the shop time to overwrite the value, which the
        // checks on the store would reveal.
        rig.Frames(5);

        Assert.Same(rig.Item("A"), rig.Handler.shopItemToUse);
        Assert.Equal([true, false, false, false, false], rig.Items.Select(i => i.unlocked));
        Assert.False(tutorial.tutorialShown);
        if (key == "TUTORIALSHOWN")
        {
            // Read from the store itself with the prefixed key, because the shop and tutorial
            // treat the mismatched value as absent.
            Assert.Equal("yes", rig.Store.GetString("__" + key));
        }
        else
        {
            Assert.Equal(3.5f, rig.Store.GetFloat("__" + key));
        }
    }

    [Fact]
    public void Play_stores_the_selected_plane_and_back_keeps_the_previous_one()
    {
        // C and D are both bought beforehand so that either could be put to use.
        var rig = ShopRig.Create(store => store.SetString("__BOUGHTITEMS", "C,D,"));
        rig.Handler.Activate();
        rig.Center("C");
        rig.Frames(2);

        // Play commits the selected plane, saves its name and closes the shop, which turns off the
        // camera and the scrolling.
        rig.Screen.onPlayButtonClick();
        Assert.Same(rig.Item("C"), rig.Handler.shopItemToUse);
        Assert.Equal("C", PlayerPrefsManager.GetString("SHOPITEMTOUSE"));
        Assert.False(rig.Camera.Enabled);
        Assert.False(rig.Scroll.Enabled);

        rig.Handler.Activate();
        Assert.True(rig.Camera.Enabled);
        rig.Center("D");
        rig.Frames(2);
        // Confirms that D really is selected before going back; otherwise keeping C would prove
        // nothing.
        Assert.Same(rig.Item("D"), rig.Handler.selectedItem);
        rig.Screen.OnBackButtonClick();

        Assert.Same(rig.Item("C"), rig.Handler.shopItemToUse);
        Assert.Equal("C", PlayerPrefsManager.GetString("SHOPITEMTOUSE"));
        Assert.False(rig.Camera.Enabled);
    }
}
