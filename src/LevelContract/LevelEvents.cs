namespace Brannok.LevelContract;

/// <summary>
/// The game events a level's story raises through its animation and the choice buttons raise back into it.
/// The packer builds stories from these names and the game's level components react to them.
/// </summary>
public static class LevelEvents
{
    /// <summary>A stage's idle state: the choice buttons appear.</summary>
    public const string BUTTONS_SHOW = "ButtonsShow";

    public const string ON_BTN_CORRECT = "OnBtnCorrect";
    public const string ON_BTN_FAIL = "OnBtnFail";
    public const string ON_BTN_AD_VARIANT = "OnBtnAdVariant";

    /// <summary>The end of a story segment the level controller waits for.</summary>
    public const string ON_LEVEL_EVENT_END = "OnLevelEventEnd";

    public const string SHOW_WIN_POPUP = "ShowWinPopup";
    public const string SHOW_FAIL_POPUP = "ShowFailPopup";

    /// <summary>The short fail popup.</summary>
    public const string SHOW_FAIL = "ShowFail";

    public const string COMPLETE = "Complete";
    public const string RESTART_STAGE = "RestartStage";
    public const string RESTART_LEVEL = "RestartLevel";

    /// <summary>The fail popup's restart: the failed stage replays.</summary>
    public const string LEVEL_RESTART = "LevelRestart";

    /// <summary>The background reacts to a right or a wrong choice.</summary>
    public const string BG_SWITCH_CORRECT = "BGSwitchCorrect";
    public const string BG_SWITCH_FAIL = "BGSwitchFail";

    /// <summary>The camera stops following the hero, and resumes.</summary>
    public const string CAMERA_LEAVE = "Leave";
    public const string CAMERA_FOLLOW = "Follow";

    /// <summary>Hero and camera back to the origin.</summary>
    public const string GOTO_RESET = "GOTO reset";

    /// <summary>The most stages a level has.</summary>
    public const int MAX_STAGES = 3;

    /// <summary>Raised at the start of stage <paramref name="stage"/> (from 1): "GOTO n stage".</summary>
    public static string GotoStage(int stage) => $"GOTO {stage} stage";

    /// <summary>The stage (from 1) a "GOTO n stage" event names, for n from 1 to <see cref="MAX_STAGES"/>.</summary>
    public static bool TryParseGotoStage(string eventName, out int stage)
    {
        for (stage = 1; stage <= MAX_STAGES; stage++)
        {
            if (eventName == GotoStage(stage))
            {
                return true;
            }
        }

        stage = 0;
        return false;
    }
}
