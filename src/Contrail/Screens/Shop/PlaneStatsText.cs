using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Screens.Shop;

/// <summary>
/// A label on the shop screen that tells how the selected plane flies: its speed and how fast it
/// turns, so that a price buys a choice the player can read before paying.
/// </summary>
public sealed class PlaneStatsText : Component
{
    public Text? text;

    private ShopItem? _shown;

    /// <summary>The text for a plane's flight values, e.g. "Speed 2.6   Turning 170" (the font has no degree sign).</summary>
    public static string Describe(ShopItemProperties properties) =>
        string.Create(CultureInfo.InvariantCulture, $"Speed {properties.SpeedMultiplier:0.0}   Turning {properties.steeringPower:0}");

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        var selected = ShopHandler.instance?.selectedItem;
        if (text is null || ReferenceEquals(selected, _shown))
        {
            return;
        }

        _shown = selected;
        var properties = selected.IsAlive() ? selected.GetComponent<ShopItemProperties>() : null;
        text.Content = properties is null ? string.Empty : Describe(properties);
    }
}
