using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.PlayerData;

namespace Brannok.Game;

/// <summary>
/// Owner of the player's progress: the highest level unlocked and the level the player is on.
/// Lives in the main scene and survives scene loads. A new player (only level 1 open) goes straight
/// into the level, without the lobby.
/// </summary>
public sealed class GameState : MonoSingleton<GameState>
{
    public const int UnlockedLevelsInTestMode = 99;

    /// <summary>Highest level unlocked; 1 for a new player.</summary>
    public int LastOpenedLevel { get; set; } = 1;

    /// <summary>Level to be played next or being played; 1 for a new player.</summary>
    public int CurrentLevel { get; set; } = 1;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var prefs = PrefsStore.Instance;
        LastOpenedLevel = prefs?.GetInt(PrefsKeys.LastOpenedLevel, 1) ?? 1;
        CurrentLevel = prefs?.GetInt(PrefsKeys.CurrentLevel, 1) ?? 1;

        if (TestLogic.AllLevelsUnlocked)
        {
            LastOpenedLevel = UnlockedLevelsInTestMode;
        }
        else if (LastOpenedLevel == 1)
        {
            SceneManager.LoadScene(SceneNames.LevelCoreScene);
        }
    }
}
