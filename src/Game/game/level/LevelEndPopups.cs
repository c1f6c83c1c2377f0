using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Engine;
using Brannok.LevelContract;

namespace Brannok.Game.Level;

/// <summary>
/// Brings up the level-end popups on the level content's game events: "ShowWinPopup" the win popup,
/// "ShowFailPopup" the fail popup and "ShowFail" the short fail popup. Registers their builders when it wakes.
/// </summary>
public sealed class LevelEndPopups : Component
{
    private static readonly (string Event, string Popup, Func<Transform, UIPopup> Build)[] s_popups =
    [
        (LevelEvents.SHOW_WIN_POPUP, WinPopup.PopupName, WinPopupView.Create),
        (LevelEvents.SHOW_FAIL_POPUP, FailPopup.PopupName, FailPopupView.Create),
        (LevelEvents.SHOW_FAIL, FastFailPopup.PopupName, FastFailPopupView.Create),
    ];

    private GameEventListener? _listener;

    protected override void Awake()
    {
        var popups = PopupManager.For(Runtime);
        foreach (var (_, name, build) in s_popups)
        {
            if (!popups.IsRegistered(name))
            {
                popups.Register(name, build);
            }
        }

        _listener = GameObject.AddComponent<GameEventListener>();
        _listener.OnEvent.AddListener(OnGameEvent);
    }

    private void OnGameEvent(string eventName)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var (gameEvent, name, _) in s_popups)
        {
            if (gameEvent == eventName)
            {
                Log.Info(name + " shown on " + eventName);
                Popups.Show(name);
            }
        }
    }
}
