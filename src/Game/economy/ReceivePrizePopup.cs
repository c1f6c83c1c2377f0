using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Services.Ads;

namespace Brannok.Economy;

/// <summary>
/// "PopupReceivePrize": offers the streak's prize item for one rewarded advert. Opening it restarts the
/// streak, whether or not the player takes the prize.
/// </summary>
public sealed class ReceivePrizePopup : Component
{
    public const string PopupName = "PopupReceivePrize";
    public const string Placement = "GiftItemGet";

    private bool _taken;

    /// <summary>Where the prize's icon is drawn.</summary>
    public Transform? _itemImage { get; set; }

    public float ItemImageSize { get; set; } = 100f;

    public Button? _button { get; set; }

    public int _prizeItemInd { get; private set; }

    protected override void Start()
    {
        _prizeItemInd = PrizeController.Instance.GetPrizeInd();
        _button?.OnClick.AddListener(OnButtonClick);
        if (_itemImage != null)
        {
            Market.Instance.GetItemSpriteById(_prizeItemInd)?.Instantiate(_itemImage, ItemImageSize);
        }

        PrizeController.Instance.ResetStreak();
        GetComponent<UIPopup>()?.OnHideStarted.AddListener(() => MainMessageBus.OnPrizePopupClosed.Send());
    }

    private void OnButtonClick()
    {
        if (!_taken && _prizeItemInd != 0)
        {
            RewardedAd.Instance?.ShowAd(OnAdResult, Placement);
        }
    }

    private void OnAdResult(bool success)
    {
        // One prize per offer, and none once the popup is gone.
        if (!success || _taken || !IsAlive(this) || IsDestroyRequested)
        {
            return;
        }

        _taken = true;
        MainMessageBus.OnItemPurchased.Send(_prizeItemInd);
        MainMessageBus.OnItemEquipped.Send(_prizeItemInd);
        MainMessageBus.OnInventoryUpdated.Send();
        GetComponent<UIPopup>()?.Hide();
    }
}
