/*
 * Presents one catalogue item as a market tile and reports clicks on it. Show stores the item and
 * its state, then Apply sets the marks, price and icon from them. A click only sends the item over
 * the message bus; the tile's state changes when Show is called again. While enabled, the tile
 * also recolours its price on currency changes.
 */
using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Bus;

namespace Brannok.Economy.Shop;

/// <summary>
/// One market tile: the item's icon, and either its price (coins or an advert, coloured by whether the
/// player can afford it) or nothing (owned) or the equipped mark. A click asks the market to act on the item.
/// </summary>
public sealed class MarketItemButton : Component
{
    /// <summary>
    /// The item whose icon was last built, so a Show that changes only the state does not rebuild
    /// the drawing.
    /// </summary>
    private MarketItem? _shownIcon;

    public MarketItemState _state { get; private set; }

    public MarketItem? _itemData { get; private set; }

    /// <summary>Where the item's icon is drawn.</summary>
    public Transform? _image { get; set; }

    public float ImageSize { get; set; } = 100f;

    public UIImage? _background { get; set; }

    public Button? _button { get; set; }

    public UIText? _price { get; set; }

    public GameObject? _equipedIcon { get; set; }

    public GameObject? _priceObject { get; set; }

    public ProgressBar? _progressor { get; set; }

    public Color _enoughMoneyColor { get; set; } = Color.White;

    public Color _notEnoughMoneyColor { get; set; } = Color.FromHex("#FF6B6B");

    public GameObject? _coinIcon { get; set; }

    public GameObject? _adIcon { get; set; }

    /// <summary>Shows an item in a state.</summary>
    public void Show(MarketItem item, MarketItemState state)
    {
        _itemData = item;
        _state = state;
        Apply();
    }

    protected override void Start() => _button?.OnClick.AddListener(OnClick);

    protected override void OnEnable() => MainMessageBus.OnCurrencyCountChanged.Receive += OnCurrencyCountChanged;

    protected override void OnDisable() => MainMessageBus.OnCurrencyCountChanged.Receive -= OnCurrencyCountChanged;

    private void OnClick()
    {
        if (_itemData != null)
        {
            MainMessageBus.OnMarketItemClick.Send(_itemData);
        }
    }

    /// <summary>
    /// The sent balance is not used; ColourPrice asks Currency about the item's price instead.
    /// </summary>
    private void OnCurrencyCountChanged(int balance) => ColourPrice();

    private void Apply()
    {
        if (_itemData is not { } item)
        {
            return;
        }

        _progressor?.Value = _state == MarketItemState.EQUIPED ? 1f : 0f;
        _priceObject?.SetActive(_state == MarketItemState.FOR_SALE);
        _equipedIcon?.SetActive(_state == MarketItemState.EQUIPED);
        // In other states the price object is hidden, so its text and icons can stay as they were.
        if (_state == MarketItemState.FOR_SALE)
        {
            // A price of 250 shows "250" with the coin; the advert price shows the free text with
            // the advert icon.
            var advert = item.price == MarketItem.AdvertPrice;
            _price?.Text = advert ? MarketTexts.PriceFree() : item.price.ToString(CultureInfo.InvariantCulture);
            _coinIcon?.SetActive(!advert);
            _adIcon?.SetActive(advert);
        }

        ColourPrice();
        ShowIcon(item);
    }

    private void ColourPrice()
    {
        // A currency change can arrive before the first Show, when there is no item to price.
        if (_price != null && _itemData != null)
        {
            _price.Color = Currency.Instance.IsEnough(_itemData.price) ? _enoughMoneyColor : _notEnoughMoneyColor;
        }
    }

    private void ShowIcon(MarketItem item)
    {
        // Items are compared by reference, so another object with the same id still redraws.
        // Without an image nothing is recorded, and a later Show can draw the icon.
        if (_image == null || ReferenceEquals(_shownIcon, item))
        {
            return;
        }

        // Loops over a copy, so that destroying children cannot disturb the enumeration.
        foreach (var child in _image.Children.ToArray())
        {
            Destroy(child.GameObject);
        }

        // Recorded even if the item has no sprite: the tile stays empty and the lookup is not
        // repeated for the same item.
        _shownIcon = item;
        Market.Instance.GetItemSpriteById(item.id)?.Instantiate(_image, ImageSize);
    }
}
