using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;

namespace Brannok.Game.Level;

/// <summary>
/// Hides its popup at once when the level flow moves on without it (another level, a replay, the lobby),
/// so a level-end popup never stays up over what comes next.
/// </summary>
public sealed class LevelChangeCloser : Component
{
    /// <summary>Raised just before the popup hides because the level moved on.</summary>
    public event Action? Closing;

    protected override void OnEnable()
    {
        MainMessageBus.OnNextLevelClick.Receive += OnLevelChange;
        MainMessageBus.OnExitClick.Receive += OnLevelChange;
        MainMessageBus.OnRestartLevelClick.Receive += OnRestart;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnNextLevelClick.Receive -= OnLevelChange;
        MainMessageBus.OnExitClick.Receive -= OnLevelChange;
        MainMessageBus.OnRestartLevelClick.Receive -= OnRestart;
    }

    private void OnRestart(bool fromEndOfLevel) => OnLevelChange();

    private void OnLevelChange()
    {
        Closing?.Invoke();
        GetComponent<UIPopup>()?.Hide(instant: true);
    }
}
