using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.Flow;

/// <summary>
/// The loading curtain "PopupShutter": its bar moves on as the scenes of a transition load and the
/// curtain hides itself, once, when the bar is full (a lobby or a level's own scene has loaded).
/// </summary>
public sealed class ShutterPopup : Component
{
    public const string PopupName = "PopupShutter";
    public const float StartValue = 0.2f;
    public const float LevelCoreValue = 0.5f;

    private bool _inHiding;

    public ProgressBar? _progressor { get; set; }

    public bool InHiding => _inHiding;

    protected override void OnEnable()
    {
        _progressor?.OnValueChanged.AddListener(OnValueChanged);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        if (_progressor != null)
        {
            _progressor.Value = StartValue;
        }
    }

    protected override void OnDisable()
    {
        _progressor?.OnValueChanged.RemoveAllListeners();
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_progressor == null)
        {
            return;
        }

        if (scene.Name.Contains(SceneNames.LevelCoreMarker, StringComparison.Ordinal))
        {
            _progressor.Value = LevelCoreValue;
        }

        if (scene.Name.Contains(SceneNames.LoadableMarker, StringComparison.Ordinal))
        {
            _progressor.Value = 1f;
        }

        if (scene.Name.Contains(SceneNames.LobbyMarker, StringComparison.Ordinal))
        {
            _progressor.Value = 1f;
        }
    }

    private void OnValueChanged(float value)
    {
        if (value == 1f && !_inHiding)
        {
            _inHiding = true;
            GetComponent<UIPopup>()?.Hide();
        }
    }
}
