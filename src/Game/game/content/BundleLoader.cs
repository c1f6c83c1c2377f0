using System.Collections;
using System.Text.Json;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Engine.Web;
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.LevelContract;
using Brannok.PlayerData;

namespace Brannok.Game.Content;

/// <summary>
/// Loads level bundles: levels below <see cref="FIRST_WEB_LEVEL"/> (every level in local-load mode) from
/// the application's streaming assets, the rest from the content server through the bundle cache. When it
/// starts it reads both version files, which tell how many levels exist.
/// Must sit on the <see cref="BundleHolder"/>'s object, added after it, so the holder's start sets the URL first.
/// </summary>
public sealed class BundleLoader : Component
{
    public const string BUNDLE_EXTENSION = LevelNames.BUNDLE_EXTENSION;
    public const int FIRST_WEB_LEVEL = 5;
    public const double DOWNLOAD_TIMEOUT = 20;

    /// <summary>A server that accepts the connection and never answers must not hold the version check for ever.</summary>
    public const double VERSION_TIMEOUT = 20;

    private const string DefaultBundlePrefix = LevelNames.BUNDLE_PREFIX;

    private readonly Dictionary<int, AssetBundleOperation> _downloads = [];

    private static readonly RuntimeLocal<string> s_apiUrl = new(_ => "");
    private static readonly RuntimeLocal<string> s_bundlePrefix = new(_ => DefaultBundlePrefix);

    /// <summary>The content server's base URL, ending with "/".</summary>
    public static string API_URL => s_apiUrl.Value;

    public static string BUNDLE_PREFIX => s_bundlePrefix.Value;

    public int localVersion { get; private set; }

    public int localCount { get; private set; }

    public int netVersion { get; private set; }

    public int netCount { get; private set; }

    public void Init(string apiUrl)
    {
        s_apiUrl.Value = ContentServer.NormaliseBaseUrl(apiUrl);
        s_bundlePrefix.Value = DefaultBundlePrefix;
    }

    protected override void Start()
    {
        StartRoutine(CheckServerVersion());
        StartRoutine(CheckLocalVersion());
    }

    /// <summary>Loads level <paramref name="ind"/>; the callback gets (bundle or null, ind, code): at once for application bundles, later for downloads.</summary>
    public void LoadLevel(int ind, Action<AssetBundle?, int, LoadCode>? callback)
    {
        var bundleName = BUNDLE_PREFIX + ind;
        if (ind < FIRST_WEB_LEVEL || TestLogic.InLocalLoadMode)
        {
            Log.Info("Загрузка уровня " + ind + " из данных игры");
            LoadLocalBundle(bundleName, ind, callback);
        }
        else
        {
            Log.Info("Загрузка уровня " + ind + " из CDN");
            StartRoutine(LoadBundleFromWeb(bundleName, ind, callback));
        }
    }

    /// <summary>How much of the level's bundle has arrived while it downloads; null when no download of it runs.</summary>
    public float? DownloadProgress(int levelInd) => _downloads.TryGetValue(levelInd, out var download) ? download.Progress : null;

    public void LoadLocalBundle(string bundleName, int levelInd, Action<AssetBundle?, int, LoadCode>? callback)
    {
        var path = Path.Combine(Application.StreamingAssetsPath, bundleName + BUNDLE_EXTENSION);
        AssetBundle? bundle;
        try
        {
            bundle = CheckLevelBundle(AssetBundle.Load(path), levelInd, path);
        }
        catch (AssetBundleLoadException exception)
        {
            // The message is "Failed to load AssetBundle!" with the path and the reason.
            Log.Error(exception.Message);
            bundle = null;
        }

        callback?.Invoke(bundle, levelInd, bundle == null ? LoadCode.LOCAL_LOAD_ERROR : LoadCode.OK);
    }

    public IEnumerator LoadBundleFromWeb(string bundleName, int levelInd, Action<AssetBundle?, int, LoadCode>? callback)
    {
        var url = API_URL + bundleName + BUNDLE_EXTENSION;
        AssetBundle? bundle = null;
        string? error = NoServerError(url);
        if (error == null)
        {
            // Keyed on the level's file, not the server's address (the embedded backend takes a new port each run);
            // the cache asks the server whether its copy is still current.
            var request = BundleCache.Current.GetAssetBundle(url, CacheName(levelInd), BundleCache.ZeroVersion, DOWNLOAD_TIMEOUT);
            _downloads[levelInd] = request;
            yield return request;
            if (_downloads.TryGetValue(levelInd, out var running) && running == request)
            {
                _downloads.Remove(levelInd);
            }

            bundle = request.AssetBundle;
            error = request.Error;
        }
        else
        {
            // Downloads report later, never from inside the call that asked.
            yield return null;
        }

        if (bundle != null && CheckLevelBundle(bundle, levelInd, url) == null)
        {
            BundleCache.Current.Remove(CacheName(levelInd), BundleCache.ZeroVersion);
            bundle = null;
            error = null;
        }

        if (bundle == null)
        {
            // A level beyond every known count is not expected to exist: its failure is no news.
            if (Math.Max(localCount, netCount) >= levelInd)
            {
                if (error != null)
                {
                    Log.Error(error.StartsWith(AssetBundleLoadException.FailureText, StringComparison.Ordinal) ? error : AssetBundleLoadException.FailureText + " " + error);
                }

                callback?.Invoke(null, levelInd, LoadCode.NETWORK_ERROR);
            }

            yield break;
        }

        callback?.Invoke(bundle, levelInd, LoadCode.OK);
    }

    /// <summary>
    /// A level bundle must be named after its level and hold the level's scene first: one that is not would
    /// take another level's place in the table, or start a level with nothing in it. Such a bundle is unloaded and refused.
    /// </summary>
    private static AssetBundle? CheckLevelBundle(AssetBundle bundle, int levelInd, string source)
    {
        var bundleName = BUNDLE_PREFIX + levelInd;
        string? fault = null;
        if (bundle.Name != bundleName && bundle.Name != bundleName + BUNDLE_EXTENSION)
        {
            fault = $"the bundle is named \"{bundle.Name}\", not \"{bundleName}\"";
        }
        else if (!bundle.IsStreamedSceneAssetBundle)
        {
            fault = "the bundle holds no scene";
        }
        else if (Path.GetFileNameWithoutExtension(bundle.GetAllScenePaths()[0]) is var scene && scene != LevelNames.Scene(levelInd))
        {
            // The level starts the bundle's first scene under the level's own scene name.
            fault = $"the bundle's scene is \"{scene}\", not \"{LevelNames.Scene(levelInd)}\"";
        }
        else if (bundle.FirstUnknownComponent() is { } unknown)
        {
            fault = unknown;
        }

        if (fault == null)
        {
            return bundle;
        }

        Log.Error(AssetBundleLoadException.FailureText + " " + source + ": " + fault);
        bundle.Unload();
        return null;
    }

    private static string CacheName(int levelInd) => LevelNames.BundleFile(levelInd);

    /// <summary>Without a content server nothing is requested; the caller treats it as a failed download.</summary>
    private static string? NoServerError(string file) => API_URL.Length == 0 ? "no content server is set: " + file : null;

    private IEnumerator CheckServerVersion()
    {
        if (NoServerError(Version.FILE_NAME) is { } noServer)
        {
            Log.Warning(noServer);
            yield break;
        }

        var request = WebRequest.Get(API_URL + Version.FILE_NAME, VERSION_TIMEOUT);
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(request.Error ?? "version.json: request failed");
            yield break;
        }

        if (ReadVersion(request) is not { } version)
        {
            yield break;
        }

        netVersion = version.version;
        netCount = version.count;
        Log.Info("Версия уровней -  " + version.version);
        Log.Info("Количество уровней -  " + version.count);
        BundleHolder.RaiseLevelCount(netCount);
    }

    private IEnumerator CheckLocalVersion()
    {
        var request = WebRequest.Get(Path.Combine(Application.StreamingAssetsPath, Version.FILE_NAME));
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(request.Error ?? "version.json: request failed");
        }
        else if (ReadVersion(request) is { } version)
        {
            localVersion = version.version;
            localCount = version.count;
            Log.Info("Версия локальных уровней -  " + version.version);
            Log.Info("Количество уровней (локально) -  " + version.count);
            var prefs = PrefsStore.Instance;
            prefs?.SetInt(PrefsKeys.LocalImagesVersion, version.version);
            prefs?.SetInt(PrefsKeys.LocalImagesCount, version.count);
        }

        BundleHolder.RaiseLevelCount(localCount);
    }

    /// <summary>The mapped version file; null (logged) when its text is not one, so nothing changes.</summary>
    private static Version? ReadVersion(WebRequestOperation request)
    {
        try
        {
            return Version.Parse(request.Text);
        }
        catch (JsonException exception)
        {
            Log.Error(request.Url + ": malformed " + Version.FILE_NAME + ": " + exception.Message);
            return null;
        }
    }
}
