using System.Globalization;
using Brannok.Core.UI;
using Brannok.Economy;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.LevelContract;
using Brannok.Services.Ads;

namespace Brannok.Game.Level;

/// <summary>
/// The fail popup: continue the level from the failed stage for 200 coins or a rewarded advert, or
/// restart it; when the count-down bar runs out (on game time, so it halts while the game is paused)
/// the level restarts. Whatever closes it acts once.
/// </summary>
public sealed class FailPopup : Component
{
    public const string PopupName = "PopupFail";
    public const string AdPlacement = "SubLevelFail";
    public const string InterstitialPlacement = "SubLevelFail";
    public const int ContinuePrice = 200;

    /// <summary>Broadcast after a continue, so the level content replays the failed stage.</summary>
    public const string RestartStageEvent = LevelEvents.RESTART_STAGE;

    public ProgressBar? _countdownProgressor { get; set; }

    public UIText? _continuePriceText { get; set; }

    public Button? _adContinueBt { get; set; }

    public Button? _moneyContinueBt { get; set; }

    public Button? _restartBt { get; set; }

    public Color _enoughMoneyColor { get; set; } = Color.White;

    public Color _notEnoughMoneyColor { get; set; } = Color.FromHex("#FF5A5A");

    /// <summary>Seconds of game time the count-down takes from full to empty.</summary>
    public float CountdownSeconds { get; set; } = 8f;

    public bool inClosing { get; private set; }

    protected override void Start()
    {
        inClosing = false;
        _continuePriceText?.Text = ContinuePrice.ToString(CultureInfo.InvariantCulture);

        if (GetComponent<LevelChangeCloser>() is { } closer)
        {
            closer.Closing += () => inClosing = true;
        }

        _adContinueBt?.OnPointerDown.AddListener(OnAdContinueClick);
        if (_adContinueBt is not null)
        {
            RewardedAd.Instance?.Register(_adContinueBt);
        }
        _moneyContinueBt?.OnPointerDown.AddListener(OnMoneyContinueClick);
        _restartBt?.OnPointerDown.AddListener(OnRestartClick);
        _countdownProgressor?.Value = 1f;

        if (Currency.Instance.IsEnough(ContinuePrice))
        {
            ColourPrice();
        }
        else if (_moneyContinueBt is not null)
        {
            _moneyContinueBt.GameObject.SetActive(false);
            if (_adContinueBt is not null)
            {
                // The panel closes up around the hidden button, so no hole is left between the others.
                PopupKit.CollapseRow(_moneyContinueBt, _adContinueBt);
            }
        }
    }

    protected override void Update()
    {
        if (_countdownProgressor is not null)
        {
            if (!inClosing && CountdownSeconds > 0)
            {
                _countdownProgressor.Value -= Time.DeltaTime / CountdownSeconds;
            }

            if (_countdownProgressor.Value <= 0f && !inClosing)
            {
                MainMessageBus.OnRestartLevelClick.Send(false);
                HideNow();
                inClosing = true;
            }
        }

        ColourPrice();
    }

    private void OnRestartClick()
    {
        if (inClosing)
        {
            return;
        }

        inClosing = true;
        if (GameState.Instance.LastOpenedLevel != 1)
        {
            InterstitialAd.Instance?.ShowAd(InterstitialPlacement);
        }

        HideNow();
        MainMessageBus.OnRestartLevelClick.Send(false);
    }

    private void OnMoneyContinueClick()
    {
        if (inClosing)
        {
            return;
        }

        if (Currency.Instance.IsEnough(ContinuePrice))
        {
            Currency.Instance.Remove(ContinuePrice, "LevelFail");
            Continue();
            return;
        }

        Time.TimeScale = 0f;
        Popups.Show(NoMoneyPopup.PopupName);
    }

    private void OnAdContinueClick()
    {
        if (!inClosing)
        {
            RewardedAd.Instance?.ShowAd(OnAdContinue, AdPlacement);
        }
    }

    private void OnAdContinue(bool success)
    {
        // The answer may come after the popup has gone (count-down, restart): then it changes nothing.
        if (success && !inClosing && IsAlive(this) && !IsDestroyRequested)
        {
            Continue();
        }
    }

    /// <summary>Closes the popup and lets the level play the failed stage again, without reloading.</summary>
    private void Continue()
    {
        inClosing = true;
        HideNow();
        GameEventMessage.Send(RestartStageEvent);
    }

    private void HideNow() => GetComponent<UIPopup>()?.Hide(instant: true);

    private void ColourPrice()
    {
        if (_continuePriceText is not null)
        {
            _continuePriceText.Color = Currency.Instance.IsEnough(ContinuePrice) ? _enoughMoneyColor : _notEnoughMoneyColor;
        }
    }
}
