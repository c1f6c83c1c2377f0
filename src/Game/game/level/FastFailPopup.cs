using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Services.Ads;

namespace Brannok.Game.Level;

/// <summary>
/// The short fail popup of stages that replay by themselves: it stays up until the level content
/// restarts the stage (or the player taps it away), and asks for an interstitial as it hides.
/// </summary>
public sealed class FastFailPopup : Component
{
    public const string PopupName = "PopupFastFail";

    private UIPopup? _popup;
    private GameEventListener? _listener;

    protected override void OnEnable()
    {
        _popup = GetComponent<UIPopup>();
        _popup?.OnHideStarted.AddListener(OnHideStarted);
        _listener = GetComponent<GameEventListener>() ?? GameObject.AddComponent<GameEventListener>();
        _listener.GameEvent = FailPopup.RestartStageEvent;
        _listener.OnEvent.AddListener(OnStageRestarted);
    }

    protected override void OnDisable()
    {
        _popup?.OnHideStarted.RemoveListener(OnHideStarted);
        _listener?.OnEvent.RemoveListener(OnStageRestarted);
    }

    private void OnStageRestarted(string eventName) => _popup?.Hide();

    private void OnHideStarted()
    {
        if (GameState.Instance.LastOpenedLevel != 1)
        {
            InterstitialAd.Instance?.ShowAd(FailPopup.InterstitialPlacement);
        }
    }
}
