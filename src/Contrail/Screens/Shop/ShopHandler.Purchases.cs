using Contrail.Engine.Core;
using Contrail.Foundation.Preferences;
using Contrail.Game.Scoring;

namespace Contrail.Screens.Shop;

// The purchase records and the plane in use, as the framework store keeps them.
public sealed partial class ShopHandler
{
    /// <summary>The stored bought list split at every comma, empty pieces included; nothing stored gives one empty string.</summary>
    public List<string> GetBoughtItemsNames() =>
        [.. PlayerPrefsManager.GetString(boughtShopItemsPlayerPrefString, string.Empty).Split(',')];

    /// <summary>
    /// Whether the stored list names this entry. Empty pieces (the one after the last comma, or
    /// the whole of an empty list) name nothing, so they never unlock an entry.
    /// </summary>
    public bool IsBought(string name) => name.Length > 0 && GetBoughtItemsNames().Contains(name);

    /// <summary>Records the purchase (once per name) and takes the price from the special points.</summary>
    public void UnlockShopItem(ShopItem item)
    {
        var bought = PlayerPrefsManager.GetString(boughtShopItemsPlayerPrefString, string.Empty);
        if (!bought.Split(',').Contains(item.Name))
        {
            PlayerPrefsManager.SetString(boughtShopItemsPlayerPrefString, bought + item.Name + ",");
        }

        var score = ScoreHandler.instance;
        if (score.IsAlive())
        {
            score.removeSpecialPoints(item.price);
        }
    }

    public void SetShopItemToUse(ShopItem? item)
    {
        if (!item.IsAlive())
        {
            return;
        }

        shopItemToUse = item;
        PlayerPrefsManager.SetString(shopItemToUsePlayerPrefString, item.Name);
    }

    /// <summary>
    /// The plane in use from the store; the container's first child when nothing is stored or the
    /// stored name matches no entry (a renamed or removed plane).
    /// </summary>
    public void GetShopItemToUseFromPlayerPrefs()
    {
        var container = ShopItemContainer.instance;
        if (!container.IsAlive() || container.Transform.ChildCount == 0)
        {
            shopItemToUse = null;
            return;
        }

        var first = container.Transform.GetChild(0);
        var name = PlayerPrefsManager.GetString(shopItemToUsePlayerPrefString, first.Name);
        shopItemToUse = EntryNamed(container, name) ?? first.GameObject.GetComponent<ShopItem>();
    }

    private static ShopItem? EntryNamed(ShopItemContainer container, string name)
    {
        var t = container.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveInHierarchy && child.Name == name)
            {
                var entry = child.GetComponent<ShopItem>();
                if (entry is not null)
                {
                    return entry;
                }
            }
        }

        return null;
    }
}
