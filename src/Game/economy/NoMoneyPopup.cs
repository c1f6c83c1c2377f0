using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Services.Ads;

namespace Brannok.Economy;

/// <summary>
/// "PopupNoMoney": offers 200 coins for a rewarded advert when the player cannot afford something.
/// Whoever paused the game to show it gets the time scale back when it has hidden.
/// </summary>
public sealed class NoMoneyPopup : Component
{
    public const string PopupName = "PopupNoMoney";
    public const string Placement = "NotEnoughCoins";
    public const int Reward = 200;

    private bool _paid;

    public Button? _adButton { get; set; }

    /// <summary>Where the coins are reported to come from: a running level, else the market family shown last.</summary>
    public static string RewardLocation() =>
        Brannok.Game.GameState.LevelTime > 0 ? "MenuLevelNotEnough"
        : Market.marketType == MarketType.ROOM ? "MenuRoomNotEnough"
        : "MenuSkinsNotEnough";

    protected override void Start()
    {
        _adButton?.OnPointerDown.AddListener(OnAdClick);
        if (GetComponent<UIPopup>() is { } popup)
        {
            popup.OnHideFinished.AddListener(OnHidden);
        }
    }

    private void OnHidden()
    {
        // Hidden by a paid advert that is still on screen: the advert unpauses when it closes.
        if (AdService.For(Runtime).ScreenOnShow is null)
        {
            Time.TimeScale = 1f;
        }
    }

    private void OnAdClick()
    {
        if (!_paid)
        {
            RewardedAd.Instance?.ShowAd(OnAdResult, Placement);
        }
    }

    private void OnAdResult(bool success)
    {
        // The popup may be gone by the time the advert answers, and it pays once.
        if (!success || _paid || !IsAlive(this) || IsDestroyRequested)
        {
            return;
        }

        _paid = true;
        Currency.Instance.Add(Reward, RewardLocation());
        GetComponent<UIPopup>()?.Hide(instant: true);
    }
}
