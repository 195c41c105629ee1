using System.Globalization;
using Contrail.Engine.Core;
using Contrail.Engine.UI;
using Contrail.Game.Scoring;
using Contrail.Screens.Menus;

namespace Contrail.Screens.Shop;

/// <summary>
/// The shop screen: the selected plane's name, its price with the buy button or the play button
/// when it is unlocked, and the player's special points. Both buttons start hidden.
/// </summary>
public sealed class ShopGUI : Component
{
    public Text? selectedItemText;
    public Text? selectedItemPriceText;
    public Text? specialPointsText;
    public GameObject? unlockButton;
    public GameObject? playButton;
    public Image? bottomSpecialPointImage;

    /// <summary>
    /// A line under the price that says where the selected plane stands (locked, bought, flying
    /// now) and, for a few seconds, how the last BUY went.
    /// </summary>
    public Text? statusText;

    public Contrail.Engine.Rendering.Color ownedStatusColor = Contrail.Engine.Rendering.Color.Black;

    public Contrail.Engine.Rendering.Color lockedStatusColor = Contrail.Engine.Rendering.Color.Black;

    public const float MESSAGE_SECONDS = 2.5f;

    public const string LOCKED_STATUS = "Locked";

    public const string BOUGHT_STATUS = "Bought: press USE to fly it";

    public const string IN_USE_STATUS = "Flying now";

    public const string JUST_BOUGHT_MESSAGE = "Bought! Press USE to fly it";

    private string? _message;
    private ShopItem? _messageFor;
    private double _messageUntil;

    static ShopGUI()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ShopGUI? instance { get; private set; }

    /// <summary>Buys the selected plane when the special points cover its price; otherwise only clicks.</summary>
    public void onUnlockButtonClick()
    {
        MenuSounds.Click();
        var selected = ShopHandler.instance?.selectedItem;
        var score = ScoreHandler.instance;
        if (selected.IsAlive() && score.IsAlive() && score.specialPoints >= selected.price)
        {
            selected.Buy();
            Tell(selected, JUST_BOUGHT_MESSAGE);
        }
        else if (selected.IsAlive() && score.IsAlive())
        {
            var missing = selected.price - score.specialPoints;
            Tell(selected, "You need " + missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more coin" : " more coins"));
        }
    }

    /// <summary>What the status line says now.</summary>
    public string? status => statusText?.Content;

    private void Tell(ShopItem item, string message)
    {
        _message = message;
        _messageFor = item;
        _messageUntil = World.Time.RealtimeAsDouble + MESSAGE_SECONDS;
        ShowStatus(ShopHandler.instance?.selectedItem);
    }

    private void ShowStatus(ShopItem? selected)
    {
        if (statusText is null || !selected.IsAlive())
        {
            return;
        }

        if (_message is not null && (!ReferenceEquals(_messageFor, selected) || World.Time.RealtimeAsDouble >= _messageUntil))
        {
            _message = null;
        }

        var inUse = ReferenceEquals(ShopHandler.instance?.shopItemToUse, selected);
        statusText.Content = _message ?? (!selected.unlocked ? LOCKED_STATUS : inUse ? IN_USE_STATUS : BOUGHT_STATUS);
        statusText.Color = selected.unlocked ? ownedStatusColor : lockedStatusColor;
    }

    /// <summary>Flies the selected plane: back to the menu with it stored as the plane in use.</summary>
    public void onPlayButtonClick()
    {
        MenuSounds.Click();
        GUIManager.instance?.ShowMainMenuGUI();
        var shop = ShopHandler.instance;
        if (shop.IsAlive())
        {
            shop.Deactivate();
            shop.SetShopItemToUse(shop.selectedItem);
        }
    }

    /// <summary>Back to the menu; the plane in use stays as it was.</summary>
    public void OnBackButtonClick()
    {
        MenuSounds.Click();
        GUIManager.instance?.ShowMainMenuGUI();
        ShopHandler.instance?.Deactivate();
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        SetActive(unlockButton, false);
        SetActive(playButton, false);
    }

    protected override void Update()
    {
        var selected = ShopHandler.instance?.selectedItem;
        var score = ScoreHandler.instance;
        if (specialPointsText is not null && score.IsAlive())
        {
            specialPointsText.Content = score.specialPoints.ToString(CultureInfo.InvariantCulture);
        }

        if (!selected.IsAlive())
        {
            return;
        }

        if (selectedItemText is not null)
        {
            selectedItemText.Content = selected.Name;
        }

        if (selectedItemPriceText is not null)
        {
            selectedItemPriceText.Content = selected.price.ToString(CultureInfo.InvariantCulture);
        }

        ShowStatus(selected);
        var locked = !selected.unlocked;
        SetShown(bottomSpecialPointImage, locked);
        SetShown(selectedItemPriceText, locked);
        SetActive(unlockButton, locked);
        SetActive(playButton, !locked);
    }

    private static void SetShown(Graphic? graphic, bool shown)
    {
        if (graphic.IsAlive() && graphic.Enabled != shown)
        {
            graphic.Enabled = shown;
        }
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target.IsAlive() && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
