/*
 * Runs the level loop inside the core scene. Start takes the level number from GameState and calls
 * LoadScene, which requests the level's content and then chooses between a prompt and an advert.
 * When the level scene arrives, OnSceneLoaded publishes it and announces the start on the message
 * bus. OnLevelUnloaded closes the loop by moving the number on, or keeping it, and calling
 * LoadScene again.
 */
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.PlayerData;
using Brannok.Services.Analytics;
using Brannok.Services.Rating;

namespace Brannok.Game.Level;

/// <summary>
/// In "LevelCoreScene": loads the level's own scene into it, one level after another in place, and decides
/// at each level start whether to show the policy popup (level 2), the rate prompt (level 4) or an interstitial.
/// </summary>
public sealed class LevelStarter : Component
{
    public const string POPUP_POLICY = "PopupPolicy";
    public const string INTERSTITIAL_LOCATION = "LevelStart";
    public const string RATE_US_WINDOW = "Rate us";

    private static readonly RuntimeLocal<Scene?> s_currentLevelScene = new();

    /// <summary>The level being loaded or played.</summary>
    public int levelInd { get; private set; }

    /// <summary>The loaded level scene, which the level ender unloads.</summary>
    public static Scene? CURRENT_LEVEL_SCENE
    {
        get => s_currentLevelScene.Value;
        private set => s_currentLevelScene.Value = value;
    }

    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        MainMessageBus.OnLevelUnloaded.Receive += OnLevelUnloaded;
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        MainMessageBus.OnLevelUnloaded.Receive -= OnLevelUnloaded;
    }

    protected override void Start()
    {
        // Read from GameState only here; later levels come from the increment in OnLevelUnloaded,
        // while the prompt checks in LoadScene read GameState afresh.
        levelInd = GameState.Instance.CurrentLevel;
        LoadScene();
    }

    public void LoadScene()
    {
        LoadLevelScene(BundleLoader.BUNDLE_PREFIX + levelInd);
        var state = GameState.Instance;
        var prefs = PrefsStore.Instance;
        var prompted = false;
        // Without a prefs store the comparison is null == 0, which is false, so no popup appears.
        // Both level values must be 2, so replaying level 2 after opening level 3 does not prompt.
        if (prefs?.GetInt(PrefsKeys.Policy, 0) == 0 && state.LastOpenedLevel == 2 && state.CurrentLevel == 2)
        {
            Popups.Show(POPUP_POLICY, queued: true, instant: true);
            prompted = true;
        }

        if (state.LastOpenedLevel == 4 && state.CurrentLevel == 4 && prefs?.GetInt(PrefsKeys.Rate, 0) == 0)
        {
            AnalyticCore.Instance?.CastWindowShown(RATE_US_WINDOW);
            RateAppController.ShowRateAppDialog(RateCallback);
            prompted = true;
        }

        // Replaying level 4 with LastOpenedLevel at 5 sets no prompt, so it reaches the advert;
        // while LastOpenedLevel is 1 no advert is requested.
        if (!prompted && state.LastOpenedLevel != 1)
        {
            LevelAdverts.ShowInterstitial(INTERSTITIAL_LOCATION);
        }
    }

    public void LoadLevelScene(string bundleName)
    {
        if (!TestLogic.InBundleOff)
        {
            LoadSceneFromBundle(bundleName);
            return;
        }

        if (BuiltInLevels.Provide(levelInd))
        {
            // Additive loading keeps the core scene, and this component with it, alive beside the
            // level.
            SceneManager.LoadSceneAsync(SceneNames.LoadableLevelPrefix + levelInd, LoadSceneMode.Additive);
        }
    }

    public void LoadSceneFromBundle(string bundleName)
    {
        // An unknown bundle name is only logged: no scene load is requested, so no level start
        // follows from this call.
        if (!BundleHolder._loadedBundles.TryGetValue(bundleName, out var node))
        {
            Log.Error("Bundle " + bundleName + " not Exist");
            return;
        }

        node.LoadSceneFromBundle();
    }

    /// <summary>Records the rating prompt's answer: only "later" lets it come back at the next start of level 4.</summary>
    public void RateCallback(StoreReviewAnswer userAction)
    {
        // The number is stored under PrefsKeys.Rate, where LoadScene prompts only on 0. The last
        // arm counts every answer not listed as "yes".
        var (result, rate) = userAction switch
        {
            StoreReviewAnswer.Refuse => ("no", 1),
            StoreReviewAnswer.Postpone => ("later", 0),
            StoreReviewAnswer.Feedback => ("feedback", 1),
            _ => ("yes", 1),
        };
        AnalyticCore.Instance?.CastRateUs(result);
        PrefsStore.Instance?.SetInt(PrefsKeys.Rate, rate);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info(scene.Name + " scene loaded");
        // The event also reports scenes that are not levels, so the name decides which ones count
        // as a level start.
        if (!scene.Name.Contains(SceneNames.LoadableLevelPrefix, StringComparison.Ordinal))
        {
            return;
        }

        // Set before OnLevelStarted is sent, so its receivers already find the new scene here.
        CURRENT_LEVEL_SCENE = scene;
        MainMessageBus.OnLevelStarted.Send();
        var prefs = PrefsStore.Instance;
        // The stored flag limits this event to the first level start; with no store it is not
        // sent.
        if (prefs != null && prefs.GetInt(PrefsKeys.AppStarted, 0) == 0)
        {
            AnalyticCore.Instance?.CastAppStarrted();
            prefs.SetInt(PrefsKeys.AppStarted, 1);
        }

        AnalyticCore.Instance?.CastLevelStart(levelInd);
    }

    private void OnLevelUnloaded(LevelEndState state)
    {
        // From level 3, NEXT loads level 4; any other end state loads level 3 again.
        if (state == LevelEndState.NEXT)
        {
            levelInd++;
        }

        LoadScene();
    }
}
