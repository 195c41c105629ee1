using Contrail.Engine.Core;

namespace Contrail.Screens.Shop;

/// <summary>Marks the parent of the shop planes; its first child is the plane flown by default.</summary>
public sealed class ShopItemContainer : Component
{
    static ShopItemContainer()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ShopItemContainer? instance { get; private set; }

    protected override void Awake() => instance = this;
}
