using Contrail.Engine.Core;
using Contrail.Engine.Rendering;

namespace Contrail.Screens.Shop;

/// <summary>The flight values and picture a shop plane gives the flying plane when it is chosen.</summary>
public sealed class ShopItemProperties : Component
{
    public SpriteRenderer? sprite;
    public float SpeedMultiplier = 2f;
    public float steeringPower = 180f;
    public Sprite? spriteImage;

    protected override void Awake()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        spriteImage = sprite?.Sprite;
    }
}
