using System.Collections;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.PlayerData;
using Brannok.Services.Facebook;

namespace Brannok.Game.Flow;

/// <summary>
/// Drives launch from the start scene: starts the Facebook SDK, adds the main scene 0.3 s (real time)
/// after the SDK is ready (and once the backend's addresses are known), and sends <see cref="MainMessageBus.OnStartSceneEnd"/> 0.5 s after the main
/// scene has loaded. While the SDK hides the game, time stands still.
/// </summary>
public sealed class StartSceneController : Component
{
    public const float MainSceneDelay = 0.3f;
    public const float StartSceneEndDelay = 0.5f;

    private FacebookSdk? _sdk;

    /// <summary>Loads the main scene additively.</summary>
    public SceneLoader? _sceneLoader { get; set; }

    /// <summary>Holds the main scene back until the backend's addresses are known.</summary>
    public Func<bool> BackendKnown { get; set; } = () => true;

    protected override void Awake()
    {
        PrefsStore.Instance?.SetInt(PrefsKeys.AppStarted, 0);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        _sdk = FacebookSdk.For(Runtime);
        if (_sdk.IsInitialized)
        {
            _sdk.ActivateApp();
            StartRoutine(LoadMainScene());
        }
        else
        {
            _sdk.Init(InitCallback, OnHideGame);
        }
    }

    protected override void OnDestroy() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    private void InitCallback()
    {
        if (_sdk!.IsInitialized)
        {
            _sdk.ActivateApp();
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
        }

        // A new player may already have left the start scene for the level.
        if (IsActiveAndEnabled)
        {
            StartRoutine(LoadMainScene());
        }
    }

    private void OnHideGame(bool isGameShown) => Runtime.Time.TimeScale = isGameShown ? 1f : 0f;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name.Contains(SceneNames.MainMarker, StringComparison.Ordinal) && IsActiveAndEnabled)
        {
            StartRoutine(EndStartScene());
        }
    }

    private IEnumerator LoadMainScene()
    {
        yield return new WaitForSecondsRealtime(MainSceneDelay);
        if (!BackendKnown())
        {
            yield return new WaitUntil(BackendKnown);
        }
        _sceneLoader?.LoadScene();
    }

    private static IEnumerator EndStartScene()
    {
        yield return new WaitForSecondsRealtime(StartSceneEndDelay);
        MainMessageBus.OnStartSceneEnd.Send();
    }
}
