using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;

namespace Brannok.Game.Level;

/// <summary>
/// The level's pause popup "PopupPause", opened by the pause button: while it is up the story stands still
/// (time scale 0); "resume" closes it and the story goes on, "home" returns to the lobby as the win popup's does.
/// </summary>
public sealed class PausePopup : Component
{
    public const string PopupName = "PopupPause";

    private static readonly Vector2 PanelSize = new(800f, 620f);

    private float _timeScale = 1f;

    public Button? _resumeButton { get; set; }

    public Button? _lobbyButton { get; set; }

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(PopupName, Create);
    }

    protected override void OnEnable()
    {
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    protected override void OnDisable() => Time.TimeScale = _timeScale;

    protected override void Start()
    {
        _resumeButton?.OnClick.AddListener(() => GetComponent<UIPopup>()?.Hide());
        _lobbyButton?.OnClick.AddListener(() =>
        {
            GetComponent<UIPopup>()?.Hide(instant: true);
            MainMessageBus.OnExitClick.Send();
        });
    }

    private static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, PopupName, PanelSize, "PAUSE_TITLE");
        var pause = popup.GameObject.AddComponent<PausePopup>();
        pause._resumeButton = PopupKit.Button(panel, "ResumeButton", "", ButtonStyle.Green, new Vector2(0f, 80f), new Vector2(560f, 170f));
        PopupKit.Localise(PopupKit.Label(pause._resumeButton), "PAUSE_RESUME");
        pause._lobbyButton = PopupKit.Button(panel, "LobbyButton", "", ButtonStyle.Blue, new Vector2(0f, -PanelSize.Y / 2f + 140f), new Vector2(560f, 160f));
        PopupKit.Localise(PopupKit.Label(pause._lobbyButton), "WIN_HOME");
        return popup;
    }
}
