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
    private Func<float?>? _download;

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

    /// <summary>
    /// Moves the bar with a download the transition waits for, up to where the level's core scene takes
    /// over; <paramref name="progress"/> gives null once that download is over.
    /// </summary>
    public void Follow(Func<float?> progress) => _download = progress;

    protected override void Update()
    {
        if (_download?.Invoke() is { } progress && _progressor != null)
        {
            _progressor.Value = StartValue + ((LevelCoreValue - StartValue) * progress);
        }
    }

    protected override void OnDisable()
    {
        _download = null;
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
            _download = null;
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
