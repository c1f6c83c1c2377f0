using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;

namespace Brannok.Game.Level;

/// <summary>
/// Brings up the level-end popups on the level content's game events: "ShowWinPopup" the win popup,
/// "ShowFailPopup" the fail popup and "ShowFail" the short fail popup. Registers their builders when it wakes.
/// </summary>
public sealed class LevelEndPopups : Component
{
    private static readonly (string Event, string Popup, Func<Transform, UIPopup> Build)[] s_popups =
    [
        ("ShowWinPopup", WinPopup.PopupName, WinPopupView.Create),
        ("ShowFailPopup", FailPopup.PopupName, FailPopupView.Create),
        ("ShowFail", FastFailPopup.PopupName, FastFailPopupView.Create),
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
