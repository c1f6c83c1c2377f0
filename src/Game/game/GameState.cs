using System.Collections;
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Game;

/// <summary>
/// Owner of the player's progress: the highest level unlocked and the level the player is on.
/// Lives in the main scene and survives scene loads. A new player (only level 1 open) goes straight
/// into the level, without the lobby. Progress moves forward only through wins and merges with server data.
/// Its handler of <c>OnLevelSelected</c> must be added before the bundle holder's, which reads the new level.
/// </summary>
public sealed class GameState : MonoSingleton<GameState>
{
    public const int UnlockedLevelsInTestMode = 99;
    public const int WIN_REWARD = 50;
    public const string WIN_REWARD_LOCATION = "LevelWinDefault";
    public const string RESULT_WIN = "WIN";
    public const string RESULT_BREAK = "BREAK";

    private static readonly RuntimeLocal<int> s_levelTime = new();

    private Routine? _levelTimer;

    /// <summary>Highest level unlocked; 1 for a new player.</summary>
    public int LastOpenedLevel { get; set; } = 1;

    /// <summary>Level to be played next or being played; 1 for a new player. One past the last level after it was won.</summary>
    public int CurrentLevel { get; set; } = 1;

    /// <summary>Copies taken at level start: they decide whether a win unlocks a new level.</summary>
    public int tempCurrentLevel { get; private set; }

    public int tempLastOpenedLevel { get; private set; }

    /// <summary>Whole seconds of real time since the current level started; 0 before the first level.</summary>
    public static int LevelTime
    {
        get => s_levelTime.Value;
        private set => s_levelTime.Value = value;
    }

    /// <summary>The level being played had been won before.</summary>
    public bool IsCurrentLevelAlreadyComplete() => tempCurrentLevel < tempLastOpenedLevel;

    /// <summary>After a local/server conflict was resolved: takes the chosen level and pushes it; the local store is not written here.</summary>
    public void SetDataFromUserResolve(int lastOpenedLevel)
    {
        LastOpenedLevel = lastOpenedLevel;
        // The copy chosen is the one played on: its newest level is next, not the level the other copy was at.
        CurrentLevel = lastOpenedLevel;
        Network.Instance.PushData(PrefsKeys.LastOpenedLevel, LastOpenedLevel);
    }

    protected override void OnEnable()
    {
        MainMessageBus.OnLevelStarted.Receive += OnLevelStarted;
        MainMessageBus.OnRestartLevelClick.Receive += OnLevelRestarted;
        MainMessageBus.OnLevelCompleted.Receive += OnLevelCompleted;
        MainMessageBus.OnLevelSelected.Receive += OnLevelSelected;
        MainMessageBus.OnDataMerge.Receive += OnDataMerge;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnLevelStarted.Receive -= OnLevelStarted;
        MainMessageBus.OnRestartLevelClick.Receive -= OnLevelRestarted;
        MainMessageBus.OnLevelCompleted.Receive -= OnLevelCompleted;
        MainMessageBus.OnLevelSelected.Receive -= OnLevelSelected;
        MainMessageBus.OnDataMerge.Receive -= OnDataMerge;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var prefs = PrefsStore.Instance;
        // Levels count from 1: a stored 0 or less (a damaged or hand-edited file) would name no bundle at all.
        LastOpenedLevel = Math.Max(1, prefs?.GetInt(PrefsKeys.LastOpenedLevel, 1) ?? 1);
        CurrentLevel = Math.Max(1, prefs?.GetInt(PrefsKeys.CurrentLevel, 1) ?? 1);

        if (TestLogic.AllLevelsUnlocked)
        {
            LastOpenedLevel = UnlockedLevelsInTestMode;
        }
        else if (LastOpenedLevel == 1)
        {
            SceneManager.LoadScene(SceneNames.LevelCoreScene);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only a level being played is interrupted: after a win, or back in the lobby, the timer keeps its
        // last count but there is nothing to report.
        if (!paused || LevelTime <= 0 || _levelTimer == null || LevelStarter.CURRENT_LEVEL_SCENE is not { IsLoaded: true })
        {
            return;
        }

        var progress = (int)((float)LevelController.CurrentStage / LevelController.StagesCount * 100f);
        AnalyticCore.Instance?.CastLevelFinish(RESULT_BREAK, CurrentLevel, progress, LevelTime);
    }

    private void OnLevelStarted()
    {
        tempCurrentLevel = CurrentLevel;
        tempLastOpenedLevel = LastOpenedLevel;
        LevelTime = 0;
        StopLevelTimer();
        _levelTimer = StartRoutine(CountLevelTime());
    }

    private void OnLevelRestarted(bool fromEndOfLevel)
    {
        if (fromEndOfLevel)
        {
            CurrentLevel--;
        }

        PrefsStore.Instance?.SetInt(PrefsKeys.CurrentLevel, CurrentLevel);
        OnLevelStarted();
    }

    private void OnLevelCompleted()
    {
        Log.Error("Уровень " + CurrentLevel + " пройден");
        if (tempCurrentLevel >= tempLastOpenedLevel)
        {
            LastOpenedLevel++;
            Log.Error("Уровень " + LastOpenedLevel + " открыт");
            PrizeController.Instance.AddLevelToComplete();
        }

        Currency.Instance.Add(WIN_REWARD, WIN_REWARD_LOCATION);

        var prefs = PrefsStore.Instance;
        prefs?.SetInt(PrefsKeys.LastOpenedLevel, LastOpenedLevel);
        Network.Instance.PushData(PrefsKeys.LastOpenedLevel, LastOpenedLevel);
        AnalyticCore.Instance?.CastLevelFinish(RESULT_WIN, tempCurrentLevel, 100, LevelTime);
        CurrentLevel++;
        prefs?.SetInt(PrefsKeys.CurrentLevel, CurrentLevel);
        StopLevelTimer();
    }

    private void OnLevelSelected(int selectedLevel)
    {
        if (selectedLevel > BundleHolder.levelCount)
        {
            Log.Error("Уровень не существует");
            return;
        }

        CurrentLevel = selectedLevel;
        Log.Error("Текущий уровень = " + CurrentLevel);
        PrefsStore.Instance?.SetInt(PrefsKeys.CurrentLevel, CurrentLevel);
    }

    private void OnDataMerge(PlayerMergingData data) => LastOpenedLevel = Math.Max(LastOpenedLevel, data.LastOpenedLevel);

    private void StopLevelTimer()
    {
        StopRoutine(_levelTimer);
        _levelTimer = null;
    }

    private static IEnumerator CountLevelTime()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            LevelTime++;
        }
    }
}
