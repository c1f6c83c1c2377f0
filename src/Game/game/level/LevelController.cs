/*
 * Keeps the stage index, the stage count and the paid advert actions of the level being played,
 * and feeds them to the choice buttons. Loading a level scene resets the index, finds the payload
 * and fills the buttons; after that, bus messages drive everything. A correct choice moves the
 * index on at once, but the buttons keep the old stage's pictures until OnButtonsShow calls
 * UpdateChooseButtons. LevelCoreScene assigns the two UI properties before the starter loads the
 * first level, and the static state is also read by LevelChooseButtonUi.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.LevelContract;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Game.Level;

/// <summary>
/// Drives a level's choices from "LevelCoreScene": sets up the three buttons for each stage of the level
/// scene that loaded, advances the stage on a correct choice, shows the result and remembers which
/// advert-unlocked actions were paid for, for the whole run.
/// </summary>
public sealed class LevelController : Component
{
    public const string PAYLOAD_OBJECT_NAME = "LevelPayload";
    public const string EVENT_BUTTONS_HIDE = "ButtonsHide";
    public const string EVENT_LEVEL_RESTART = LevelEvents.LEVEL_RESTART;
    public const int DEFAULT_STAGES_COUNT = 3;

    public static readonly Vector2 LEVEL_POSITION = new(-3f, 0f);

    private const float ButtonsHideDelay = 0.5f;

    private static readonly RuntimeLocal<int> s_currentStage = new();
    private static readonly RuntimeLocal<int> s_stagesCount = new(_ => DEFAULT_STAGES_COUNT);
    private static readonly RuntimeLocal<List<string>> s_adUsedVariants = new(_ => []);

    public LevelUi? _levelUi { get; set; }

    public LevelProgressUi? _levelProgressUi { get; set; }

    /// <summary>The current level's payload; null between levels.</summary>
    public LevelPayload? _levelPlayload { get; private set; }

    /// <summary>
    /// Set at the click and read in OnLevelEventEnd, so the tick or cross appears on the button
    /// type that was pressed.
    /// </summary>
    public ChooseType currentChoose { get; private set; } = ChooseType.CORRECT;

    /// <summary>Index of the current stage, from 0.</summary>
    public static int CurrentStage
    {
        get => s_currentStage.Value;
        private set => s_currentStage.Value = value;
    }

    /// <summary>The level's number of stages; 3 until the first level reports its own.</summary>
    public static int StagesCount
    {
        get => s_stagesCount.Value;
        private set => s_stagesCount.Value = value;
    }

    /// <summary>Keys of advert-unlocked actions already paid for ("action_" + level + "_" + stage index).</summary>
    public static List<string> AdUsedVariants => s_adUsedVariants.Value;

    /// <summary>The key of the current level's current stage's advert action.</summary>
    public static string CurrentAdVariantKey() => "action_" + GameState.Instance.CurrentLevel + "_" + CurrentStage;

    protected override void OnEnable()
    {
        MainMessageBus.OnCorectBtClick.Receive += OnCorectBtClick;
        MainMessageBus.OnWrongBtClick.Receive += OnWrongBtClick;
        MainMessageBus.OnLevelEventEnd.Receive += OnLevelEventEnd;
        MainMessageBus.OnButtonsShow.Receive += UpdateChooseButtons;
        MainMessageBus.OnRestartSegmentAdClick.Receive += OnRestartSegmentAdClick;
        MainMessageBus.OnRestartSegmentMoneyClick.Receive += OnRestartSegmentMoneyClick;
        MainMessageBus.OnRestartLevelClick.Receive += OnRestartLevelClick;
        MainMessageBus.OnAdVariantUsed.Receive += OnAdVariantUsed;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnCorectBtClick.Receive -= OnCorectBtClick;
        MainMessageBus.OnWrongBtClick.Receive -= OnWrongBtClick;
        MainMessageBus.OnLevelEventEnd.Receive -= OnLevelEventEnd;
        MainMessageBus.OnButtonsShow.Receive -= UpdateChooseButtons;
        MainMessageBus.OnRestartSegmentAdClick.Receive -= OnRestartSegmentAdClick;
        MainMessageBus.OnRestartSegmentMoneyClick.Receive -= OnRestartSegmentMoneyClick;
        MainMessageBus.OnRestartLevelClick.Receive -= OnRestartLevelClick;
        MainMessageBus.OnAdVariantUsed.Receive -= OnAdVariantUsed;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    protected override void Start()
    {
        // The list is static and can outlive this component, so it is read from storage only while
        // empty; loading again would append every key twice.
        if (AdUsedVariants.Count == 0)
        {
            LoadAdUsedVariants();
        }
    }

    /// <summary>Makes the buttons pressable and gives them the current stage's actions.</summary>
    public void UpdateChooseButtons()
    {
        // Between levels the payload is null, and a payload may have no entry for the index; in
        // both cases the buttons stay as they are.
        if (_levelUi == null || _levelPlayload == null || CurrentStage >= _levelPlayload.ChooseVariants.Count)
        {
            return;
        }

        _levelUi.UnlockButtons();
        _levelUi.SetButtons(_levelPlayload.ChooseVariants[CurrentStage]);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Other scenes raise this event too; only names containing the level prefix reset the
        // stage.
        if (!scene.Name.Contains(Flow.SceneNames.LoadableLevelPrefix, StringComparison.Ordinal))
        {
            return;
        }

        Transform.Position = LEVEL_POSITION;
        CurrentStage = 0;
        _levelPlayload = FindPayload(scene);
        if (_levelPlayload == null)
        {
            Log.Error("CameraPlayerCatcher: Cannot find \"LevelPlayload\" object");
        }
        else
        {
            // Taken before the progress bar is initialised below, which needs this level's count.
            // Without a payload the previous count stays.
            StagesCount = _levelPlayload.ChooseVariants.Count;
        }

        UpdateChooseButtons();
        _levelProgressUi?.Init(GameState.Instance.CurrentLevel, StagesCount);
        AnalyticCore.Instance?.AddUserProperty("gamesPlayed", 1);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // Dropping the payload stops a late OnButtonsShow from filling the buttons with the
        // unloaded level's pictures.
        if (scene.Name.Contains(Flow.SceneNames.LoadableLevelPrefix, StringComparison.Ordinal))
        {
            _levelPlayload = null;
        }
    }

    private void OnCorectBtClick()
    {
        currentChoose = ChooseType.CORRECT;
        _levelUi?.LockButtons();
        _levelUi?.OnChooseClicked(ChooseType.CORRECT);
        // The index stops at the last stage: with 3 stages it goes 0, 1, 2 and a correct choice at
        // 2 leaves it there, so it remains a valid index into ChooseVariants.
        if (CurrentStage + 1 < StagesCount)
        {
            CurrentStage++;
        }
    }

    private void OnWrongBtClick()
    {
        currentChoose = ChooseType.WRONG;
        _levelUi?.LockButtons();
        _levelUi?.OnChooseClicked(ChooseType.WRONG);
        // The index is kept, so the same stage is offered again; analytics gets it counted from 1,
        // so index 0 is reported as stage 1.
        AnalyticCore.Instance?.CastLevelFail(GameState.Instance.CurrentLevel, CurrentStage + 1);
    }

    private void OnLevelEventEnd(bool isCorrect)
    {
        Log.Error("OnLevelEventEnd");
        _levelUi?.OnChoosedEventEnd(currentChoose);
        // The result stays visible for ButtonsHideDelay, half a second, before the hide event goes
        // out.
        StartRoutine(HideButtonsLater());
    }

    private static IEnumerator HideButtonsLater()
    {
        yield return new WaitForSeconds(ButtonsHideDelay);
        GameEventMessage.Send(EVENT_BUTTONS_HIDE);
    }

    private void OnRestartLevelClick(bool fromEndOfLevel)
    {
        // Resets the progress display at once. LevelEnder answers the same message by unloading
        // the scene, and the reload then runs OnSceneLoaded, which fills the buttons again.
        CurrentStage = 0;
        _levelProgressUi?.Init(GameState.Instance.CurrentLevel, StagesCount);
    }

    /// <summary>
    /// Only passes the restart on as a game event; the stage index does not change, so play resumes
    /// at the failed stage.
    /// </summary>
    private void OnRestartSegmentAdClick() => GameEventMessage.Send(EVENT_LEVEL_RESTART);

    private void OnRestartSegmentMoneyClick()
    {
    }

    private void OnAdVariantUsed()
    {
        // The key is built from the current stage, so this must run before the index moves: level
        // 4 at index 1 stores "action_4_1". LevelChooseButtonUi therefore sends this message
        // before the event that plays the action.
        AdUsedVariants.Add(CurrentAdVariantKey());
        PrefsStore.Instance?.SetString(PrefsKeys.UsedAdVariants, JsonSerializer.Serialize(AdUsedVariants, LevelJsonContext.Default.ListString));
    }

    private static void LoadAdUsedVariants()
    {
        var stored = PrefsStore.Instance?.GetString(PrefsKeys.UsedAdVariants, "") ?? "";
        if (stored.Length == 0 || stored == "[]")
        {
            return;
        }

        try
        {
            // A stored JSON null deserializes to null and is treated as an empty list.
            AdUsedVariants.AddRange(JsonSerializer.Deserialize(stored, LevelJsonContext.Default.ListString) ?? []);
        }
        catch (JsonException exception)
        {
            // A damaged entry only costs the player the unlocked actions; the game goes on without them.
            Log.Error("usedAdVariants is not a JSON array of strings: " + exception.Message);
        }
    }

    private static LevelPayload? FindPayload(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            // A root needs both the name and the component to match directly; otherwise its
            // descendants are searched, inactive ones included. The first match in root order
            // wins.
            var found = root.Name == PAYLOAD_OBJECT_NAME ? root.GetComponent<LevelPayload>() : null;
            found ??= root.GetComponentsInChildren<LevelPayload>(includeInactive: true).FirstOrDefault(p => p.GameObject.Name == PAYLOAD_OBJECT_NAME);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
