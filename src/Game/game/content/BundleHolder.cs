using System.Collections;
using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.Game.Notices;

namespace Brannok.Game.Content;

/// <summary>
/// Keeps the table of loaded level bundles for the whole run, fetches the current level's bundle and the
/// next four in the background, and starts a level chosen in the lobby as soon as its bundle is there.
/// Created with the managers; survives scene loads. Its handler of <c>OnLevelSelected</c> must be added
/// after the game state's, which sets the new current level first.
/// </summary>
public sealed class BundleHolder : Component
{
    public const int PREFETCH_LEVELS = 4;
    public const float PREFETCH_STEP_SECONDS = 3f;

    /// <summary>A chosen level whose bundle is still on its way shows the loading curtain with the download after this long; a quicker one shows nothing.</summary>
    public const float DOWNLOAD_CURTAIN_DELAY = 0.5f;

    private static readonly RuntimeLocal<Dictionary<string, BundleNode>> s_loadedBundles = new(_ => new(StringComparer.Ordinal));
    private static readonly RuntimeLocal<int> s_levelCount = new();
    private static readonly RuntimeLocal<HashSet<int>> s_failedDownloads = new(_ => []);

    private BundleLoader? _bundleLoader;

    /// <summary>Loaded bundles by name ("level" + N); filled for the whole run, never emptied.</summary>
    public static IReadOnlyDictionary<string, BundleNode> _loadedBundles => s_loadedBundles.Value;

    /// <summary>How many levels exist as far as known: the largest count of the version files read so far; 0 before.</summary>
    public static int levelCount => s_levelCount.Value;

    /// <summary>A level chosen in the level selector waits for its bundle.</summary>
    public bool startBylevelSelect { get; private set; }

    private static int CurrentLevel => GameState.Instance.CurrentLevel;

    public static void RaiseLevelCount(int count)
    {
        if (count > s_levelCount.Value)
        {
            s_levelCount.Value = count;
        }
    }

    public static bool IsLevelLoaded(int levelInd) => _loadedBundles.ContainsKey(BundleLoader.BUNDLE_PREFIX + levelInd);

    public static bool IsCurrentLevelLoaded() => IsLevelLoaded(CurrentLevel);

    public static bool IsCurrentLevelExist() => levelCount >= CurrentLevel;

    /// <summary>The last load of this level ended in a network error and no other load has been started since.</summary>
    public static bool HasDownloadFailed(int levelInd) => s_failedDownloads.Value.Contains(levelInd);

    protected override void OnEnable()
    {
        MainMessageBus.OnLevelSelected.Receive += OnLevelSelected;
        MainMessageBus.OnLevelCompleted.Receive += OnLevelCompleted;
        MainMessageBus.OnUserDataChange.Receive += OnUserDataChange;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnLevelSelected.Receive -= OnLevelSelected;
        MainMessageBus.OnLevelCompleted.Receive -= OnLevelCompleted;
        MainMessageBus.OnUserDataChange.Receive -= OnUserDataChange;
    }

    // Marked when it wakes, not when it starts: a new player's game state starts the level core scene (a
    // single load) in the same pass of starts, before this object's own start.
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        _bundleLoader = GetComponent<BundleLoader>() ?? GameObject.AddComponent<BundleLoader>();
        _bundleLoader.Init(ContentServer.BaseUrl);
        StartLoad(CurrentLevel);
    }

    /// <summary>Loads the current level's bundle when it is missing, then fetches the next four in the background. The argument is not used.</summary>
    public void StartLoad(int currentLevel)
    {
        if (!TestLogic.InBundleOff && !IsCurrentLevelLoaded())
        {
            StopAllRoutines();
            Load(CurrentLevel);
        }

        StartRoutine(FetchAhead());
    }

    public void TryLoadBundle(int levelInd)
    {
        if (!IsLevelLoaded(levelInd))
        {
            Load(levelInd);
        }
    }

    private void Load(int levelInd)
    {
        s_failedDownloads.Value.Remove(levelInd);
        Loader.LoadLevel(levelInd, OnBundleLoaded);
    }

    public void OnBundleLoaded(AssetBundle? loadedBundle, int levelInd, LoadCode loadCode)
    {
        var current = CurrentLevel;
        if (loadedBundle != null)
        {
            AddToTable(loadedBundle, levelInd);
        }
        else if (loadCode == LoadCode.NETWORK_ERROR)
        {
            s_failedDownloads.Value.Add(levelInd);
            if (levelInd == current)
            {
                if (startBylevelSelect)
                {
                    Popups.Hide(ShutterPopup.PopupName, instant: true);
                }

                Popups.Show(NoticePopups.POPUP_DISCONNECT);
            }
        }

        if (levelInd == current && ((startBylevelSelect && IsCurrentLevelLoaded()) || TestLogic.InBundleOff))
        {
            startBylevelSelect = false;
            StartLevelCore();
        }

        if (startBylevelSelect && levelInd == current)
        {
            startBylevelSelect = false;
        }
    }

    private BundleLoader Loader => _bundleLoader ??= GetComponent<BundleLoader>() ?? GameObject.AddComponent<BundleLoader>();

    private static void AddToTable(AssetBundle bundle, int levelInd)
    {
        var key = bundle.Name.EndsWith(BundleLoader.BUNDLE_EXTENSION, StringComparison.Ordinal)
            ? bundle.Name[..^BundleLoader.BUNDLE_EXTENSION.Length]
            : bundle.Name;
        if (s_loadedBundles.Value.TryAdd(key, new BundleNode(levelInd, bundle)))
        {
            Log.Info("Bundle " + bundle.Name + " has loaded");
        }
        else
        {
            // Two loads of one level were in flight; the table keeps the first bundle.
            bundle.Unload();
        }
    }

    private static void StartLevelCore()
    {
        Popups.Show(ShutterPopup.PopupName, queued: false, instant: true);
        SceneManager.LoadSceneAsync(SceneNames.LevelCoreScene, LoadSceneMode.Single);
    }

    private IEnumerator FetchAhead()
    {
        for (var ahead = 1; ahead <= PREFETCH_LEVELS; ahead++)
        {
            yield return new WaitForSecondsRealtime(PREFETCH_STEP_SECONDS);
            TryLoadBundle(CurrentLevel + ahead);
        }
    }

    private void OnLevelCompleted() => StartLoad(CurrentLevel);

    // A progress choice can move the current level far ahead, onto a level nothing has fetched yet.
    private void OnUserDataChange() => StartLoad(CurrentLevel);

    private void OnLevelSelected(int level)
    {
        // The game state refuses a level past the known count: nothing starts, and no start is left waiting
        // to fire on the next bundle of the old current level.
        if (level > levelCount)
        {
            return;
        }

        StartLoad(CurrentLevel);
        if (IsLevelLoaded(level) || TestLogic.InBundleOff)
        {
            StartLevelCore();
        }
        else
        {
            startBylevelSelect = true;
            StartRoutine(CurtainForSlowDownload(level));
        }
    }

    private IEnumerator CurtainForSlowDownload(int level)
    {
        yield return new WaitForSecondsRealtime(DOWNLOAD_CURTAIN_DELAY);
        if (startBylevelSelect && CurrentLevel == level && !IsLevelLoaded(level))
        {
            var curtain = Popups.Show(ShutterPopup.PopupName, queued: false, instant: true);
            curtain?.GetComponent<ShutterPopup>()?.Follow(() => Loader.DownloadProgress(level));
        }
    }
}
