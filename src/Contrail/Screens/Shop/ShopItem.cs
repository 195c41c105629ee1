using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Screens.Shop;

/// <summary>
/// One plane of the shop carousel, a child of the <see cref="ShopItemContainer"/>. Its scene-object
/// name is the plane's display name and its identity in the stored lists.
/// </summary>
public sealed class ShopItem : Component
{
    public int price;
    public SpriteRenderer? sprite;
    public Vector3 originalScale;
    public bool unlocked;
    public bool unlockedByDefault;

    /// <summary>Unlocks the plane, drops the locked tint and pays for it.</summary>
    public void Buy()
    {
        unlocked = true;
        if (sprite.IsAlive())
        {
            sprite.Color = Color.White;
        }

        var shop = ShopHandler.instance;
        if (shop.IsAlive())
        {
            shop.UnlockShopItem(this);
        }
    }

    protected override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        originalScale = Transform.LocalScale;
    }

    protected override void Start()
    {
        var shop = ShopHandler.instance;
        unlocked = (shop.IsAlive() && shop.IsBought(Name)) || unlockedByDefault;

        // The locked look is authored on the sprite; a plane bought in an earlier session must not keep it.
        if (unlocked && sprite.IsAlive())
        {
            sprite.Color = Color.White;
        }
    }
}
