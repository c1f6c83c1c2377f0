using System.Globalization;
using Brannok.Core.UI;
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Services.Ads;

namespace Brannok.Game.Level;

/// <summary>
/// The win popup. Its appearance records the win (<see cref="MainMessageBus.OnLevelCompleted"/>); it shows
/// what was earned and the prize streak, and offers the next level, a replay, the lobby, and 150 more
/// coins for a rewarded advert (once per popup). Its buttons act once: the first decision closes it.
/// </summary>
public sealed class WinPopup : Component
{
    public const string PopupName = "PopupWin";
    public const string PrizePopupName = "PopupReceivePrize";
    public const string AdPlacement = "LevelFinishMultiplier";
    public const int BaseReward = GameState.WIN_REWARD;
    public const int AdvertBonus = 150;

    /// <summary>What the win pays in all when the advert is watched: the base reward and the bonus.</summary>
    public const int AdvertReward = BaseReward + AdvertBonus;

    /// <summary>How far back the prize bar starts when the level is won for the first time.</summary>
    public const float PrizeStepBack = 0.33f;

    private bool _decided;
    private bool _adUsed;

    public UIText? _earnedMoneyText { get; set; }

    public UIText? _adEarnedMoneyText { get; set; }

    public UIText? _prizeProcText { get; set; }

    public ProgressBar? _prizeProgressor { get; set; }

    public Button? _adButton { get; set; }

    public Button? _continueButton { get; set; }

    public Button? _restartButton { get; set; }

    public Button? _exitButton { get; set; }

    public bool _prizeHasShown { get; private set; }

    protected override void OnEnable() => MainMessageBus.OnPrizePopupClosed.Receive += OnPrizePopupClosed;

    protected override void OnDisable() => MainMessageBus.OnPrizePopupClosed.Receive -= OnPrizePopupClosed;

    protected override void Start()
    {
        _prizeHasShown = false;
        MainMessageBus.OnLevelCompleted.Send();
        _earnedMoneyText?.Text = BaseReward.ToString(CultureInfo.InvariantCulture);
        _adEarnedMoneyText?.Text = AdvertReward.ToString(CultureInfo.InvariantCulture);

        if (GetComponent<UIPopup>() is { } popup)
        {
            popup.OnShowStarted.AddListener(OnShowing);
            popup.OnShowFinished.AddListener(OnShown);
        }

        if (GetComponent<LevelChangeCloser>() is { } closer)
        {
            closer.Closing += () => _decided = true;
        }

        _continueButton?.OnPointerDown.AddListener(OnContinueClick);
        _restartButton?.OnPointerDown.AddListener(OnRestartClick);
        _exitButton?.OnPointerDown.AddListener(OnExitClick);
        _adButton?.OnPointerDown.AddListener(OnNextLeveAdClick);
        if (_adButton is not null)
        {
            RewardedAd.Instance?.Register(_adButton);
        }

        var prize = PrizeController.Instance;
        var percent = (int)(prize.GetPrizeProgress() * 100f);
        _prizeProcText?.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (prize.PrizeIsReady())
        {
            SetButtonsActive(false);
            _prizeProgressor?.OnValueChanged.AddListener(OnPrizeProgressChanged);
        }

        if (prize.GetPrizeInd() == 0 && _prizeProgressor is not null)
        {
            _prizeProgressor.GameObject.SetActive(false);
            if (_adButton is not null)
            {
                PopupKit.CollapseRow(_prizeProgressor, _adButton);
            }
        }
    }

    private void OnShowing()
    {
        if (_prizeProgressor is null)
        {
            return;
        }

        var progress = PrizeController.Instance.GetPrizeProgress();
        _prizeProgressor.Value = GameState.Instance.IsCurrentLevelAlreadyComplete() ? progress : progress - PrizeStepBack;
    }

    private void OnShown()
    {
        if (_prizeProgressor is { GameObject.ActiveInHierarchy: true })
        {
            _prizeProgressor.AnimateTo(PrizeController.Instance.GetPrizeProgress());
        }
    }

    private void OnPrizeProgressChanged(float value)
    {
        if (value != 1f || _prizeHasShown)
        {
            return;
        }

        _prizeHasShown = true;
        _prizeProgressor!.GameObject.SetActive(false);
        GameEventMessage.Send("OnPrizeShow");
        Popups.Show(PrizePopupName);
    }

    private void OnPrizePopupClosed()
    {
        SetButtonsActive(true);
        _prizeProgressor?.GameObject.SetActive(false);
    }

    private void OnContinueClick() => Decide(MainMessageBus.OnNextLevelClick.Send);

    private void OnRestartClick() => Decide(() => MainMessageBus.OnRestartLevelClick.Send(true));

    private void OnExitClick() => Decide(MainMessageBus.OnExitClick.Send);

    private void Decide(Action send)
    {
        if (_decided)
        {
            return;
        }

        _decided = true;
        Currency.Instance.UpdateUi();
        GetComponent<UIPopup>()?.Hide(instant: true);
        send();
    }

    private void OnNextLeveAdClick()
    {
        if (!_adUsed && !_decided)
        {
            RewardedAd.Instance?.ShowAd(OnAdResult, AdPlacement);
        }
    }

    private void OnAdResult(bool success)
    {
        // The answer may come after the popup has gone; the bonus is paid once per popup.
        if (!success || _adUsed || !IsAlive(this) || IsDestroyRequested)
        {
            return;
        }

        _adUsed = true;
        InterstitialAd.Instance?.SetNotShowTrigger();
        if (_adButton is not null)
        {
            _adButton.GameObject.SetActive(false);
            // The buttons below close up, so the popup has no hole where the advert's offer was.
            if (_continueButton is not null)
            {
                PopupKit.CollapseRow(_adButton, _continueButton);
            }
        }

        Currency.Instance.Add(AdvertBonus, "LevelWinAdvert");
    }

    private void SetButtonsActive(bool active)
    {
        foreach (var button in new[] { _restartButton, _continueButton, _adButton, _exitButton })
        {
            button?.GameObject.SetActive(active && (button != _adButton || !_adUsed));
        }
    }
}
