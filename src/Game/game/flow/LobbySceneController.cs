/*
 * Puts the current level number on the lobby's label, checks the level's bundle before a level
 * starts, and serves the Facebook and erase actions. The label is filled in Start and refreshed by
 * OnLevelSelected messages while the component is enabled. A start click either shows a notice and
 * stays in the lobby, or raises the curtain and replaces the loaded scenes with the level core
 * scene.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Notices;
using Brannok.PlayerData;
using Brannok.Services.Analytics;
using Brannok.Services.Facebook;

namespace Brannok.Game.Flow;

/// <summary>The lobby: shows the current level and starts it, and holds the lobby buttons' actions.</summary>
public sealed class LobbySceneController : Component
{
    /// <summary>Shows the current level; "XXX" in its string is replaced by the level number.</summary>
    public LocalizableText? _levelText { get; set; }

    public void OnStartLevelClick()
    {
        if (!BundleHolder.IsCurrentLevelLoaded() && !TestLogic.InBundleOff)
        {
            PopupManager.For(Runtime).Show(BundleHolder.IsCurrentLevelExist() ? NoticePopups.POPUP_DISCONNECT : NoticePopups.POPUP_COMING_SOON);
            return;
        }

        // The curtain goes up before the load begins, unqueued and instant, so the swap happens
        // behind it.
        PopupManager.For(Runtime).Show(ShutterPopup.PopupName, queued: false, instant: true);
        Runtime.Scenes.LoadSceneAsync(SceneNames.LevelCoreScene, LoadSceneMode.Single);
    }

    public void OnFbButtonClick() => FBController.Instance.Login();

    /// <summary>Erases the whole key-value store (both profiles and the backend client's own keys) and saves it.</summary>
    public void ClearPrefs()
    {
        // The platform's store stands in when there is no PrefsStore; with neither, this throws
        // before anything is erased.
        var store = (PrefsStore.Instance?.Store ?? Runtime.Platform?.KeyValueStore)
            ?? throw new InvalidOperationException("There is no key-value store to clear.");
        store.DeleteAll();
        store.Flush();
    }

    protected override void OnEnable() => MainMessageBus.OnLevelSelected.Receive += OnLevelSelected;

    protected override void OnDisable() => MainMessageBus.OnLevelSelected.Receive -= OnLevelSelected;

    protected override void Start()
    {
        var prefs = PrefsStore.Instance;
        // StartSceneController sets AppStarted to 0 at launch, so the first lobby visit sends the
        // event and later visits read 1 and skip it.
        if (prefs != null && prefs.GetInt(PrefsKeys.AppStarted, 0) == 0)
        {
            AnalyticCore.Instance?.CastAppStarrted();
            prefs.SetInt(PrefsKeys.AppStarted, 1);
        }

        UpdateLevelText();
        // The main scene loads the lobby additively, so a level core scene can still be present
        // here and has to be removed explicitly.
        if (Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene) is { } levelCore)
        {
            Runtime.Scenes.UnloadSceneAsync(levelCore);
        }
    }

    private void OnLevelSelected(int level) => UpdateLevelText();

    private void UpdateLevelText()
    {
        if (_levelText == null)
        {
            return;
        }

        _levelText.addDataX = GameState.Instance.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _levelText.UpdateValue();
    }
}
