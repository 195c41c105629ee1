using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Game.Flight;

namespace Contrail.Screens.Shop;

/// <summary>
/// On the flying plane: whenever the shop's plane in use differs from the one last applied, copies
/// its speed, steering power and picture onto this plane at the end of the frame. A freshly
/// spawned plane so takes the chosen plane's values within its first frame.
/// </summary>
public sealed class PlaneProperties : Component
{
    public PlaneController? planeController;
    public SpriteRenderer? planeSprite;
    public ShopItem? savedShopItem;

    private Coroutine? _applying;

    protected override void Awake()
    {
        planeController ??= GetComponent<PlaneController>();
        planeSprite ??= GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        var shop = ShopHandler.instance;
        if (!shop.IsAlive() || ReferenceEquals(savedShopItem, shop.shopItemToUse))
        {
            return;
        }

        // One pending application at a time: while the plane in use is missing the routine keeps
        // waiting, and starting another every frame would only pile them up.
        if (_applying is null || _applying.IsDone)
        {
            _applying = StartCoroutine(ApplyShopItem(shop));
        }
    }

    private IEnumerator ApplyShopItem(ShopHandler shop)
    {
        ShopItem? item;
        do
        {
            yield return WaitForEndOfFrame.Instance;
            item = shop.IsAlive() ? shop.shopItemToUse : null;
        }
        while (!item.IsAlive());

        var properties = item.GetComponent<ShopItemProperties>();
        if (properties is not null)
        {
            if (planeController.IsAlive())
            {
                planeController.SpeedMultiplier = properties.SpeedMultiplier;
                planeController.steeringPower = properties.steeringPower;
            }

            if (planeSprite.IsAlive() && properties.spriteImage is not null)
            {
                planeSprite.Sprite = properties.spriteImage;
            }
        }

        savedShopItem = item;
    }
}
