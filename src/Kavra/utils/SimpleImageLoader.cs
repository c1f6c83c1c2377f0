using System.Collections;
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Engine.Web;
using Kavra.Core.Logging;

namespace Kavra.Utils;

/// <summary>
/// Downloads images by URL into textures: at most <see cref="MAX_LOADERS_COUNT"/> downloads at once, one download
/// per URL however many callers ask for it meanwhile, and an optional in-memory cache. Each loader is a component
/// on one host object that survives scene loads. A download that is not a PNG, or larger than
/// <see cref="MAX_IMAGE_BYTES"/> or <see cref="MAX_IMAGE_PIXELS"/>, fails like a network error: logged, no callback.
/// </summary>
public sealed class SimpleImageLoader : Component
{
    public const string HOST_OBJECT_NAME = "Talvex.Utils.SimpleImageLoader";
    public const int MAX_LOADERS_COUNT = 3;
    public const int MAX_IMAGE_BYTES = 8 * 1024 * 1024;

    /// <summary>Largest texture accepted, in pixels: decoding one allocates four bytes a pixel.</summary>
    public const long MAX_IMAGE_PIXELS = 4096L * 4096L;

    public static readonly Vector2 SPRITE_PIVOT = new(0.5f, 0.5f);

    private static readonly RuntimeLocal<LoaderState> s_state = new(_ => new LoaderState());

    private bool mUseCache;
    private Action<ImageSource>? mCallback;
    private readonly List<SimpleImageLoader> mParasiteLoaders = [];
    private Routine? mRoutine;
    private bool mHoldsSlot;

    public string Url { get; private set; } = string.Empty;

    /// <summary>Downloads running now in the current application.</summary>
    public static int LoadersCount => s_state.Value.LoadersCount;

    /// <summary>The cached texture of a URL, if any.</summary>
    public static ImageSource? Cached(string url) => s_state.Value.Cache?.GetValueOrDefault(url);

    /// <summary>
    /// Loads the texture of <paramref name="url"/>. Null for an empty URL (no callback ever) and for a cached URL
    /// (the callback has run already); otherwise the loader, which calls back on the main thread when the image arrives.
    /// </summary>
    public static SimpleImageLoader? Load(string url, Action<ImageSource>? callback, bool cache)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return null;
        }
        var state = s_state.Value;
        if (cache && state.Cache?.GetValueOrDefault(url) is { } cached)
        {
            callback?.Invoke(cached);
            return null;
        }
        if (!EngineObject.IsAlive(state.GameObject))
        {
            state.GameObject = new GameObject(HOST_OBJECT_NAME);
            EngineObject.DontDestroyOnLoad(state.GameObject);
        }
        var loader = state.GameObject!.AddComponent<SimpleImageLoader>();
        loader.mUseCache = cache;
        loader.Url = url;
        loader.mCallback = callback;
        if (state.ActiveLoaders.TryGetValue(url, out var active) && EngineObject.IsAlive(active))
        {
            active.mParasiteLoaders.Add(loader);
        }
        else
        {
            state.ActiveLoaders[url] = loader;
            loader.mRoutine = loader.StartRoutine(loader.Download(state));
        }
        return loader;
    }

    /// <summary>Loads with caching on and hands out a sprite of the whole texture, pivot at its centre.</summary>
    public static SimpleImageLoader? LoadSprite(string url, Action<Sprite>? callback) =>
        Load(url, texture => callback?.Invoke(ToSprite(texture)), cache: true);

    /// <summary>
    /// Loads the sprite into <paramref name="image"/> (enabling it when <paramref name="activate"/>); the preloader
    /// shows while the download is pending and hides when it arrives.
    /// </summary>
    public static SimpleImageLoader? LoadSprite(string url, UIImage image, bool activate, GameObject? preloader)
    {
        ArgumentNullException.ThrowIfNull(image);
        var loader = LoadSprite(url, sprite =>
        {
            if (EngineObject.IsAlive(image))
            {
                image.Image = sprite.texture;
                if (activate)
                {
                    image.Enabled = true;
                }
            }
            if (EngineObject.IsAlive(preloader))
            {
                preloader!.SetActive(false);
            }
        });
        if (EngineObject.IsAlive(preloader))
        {
            preloader!.SetActive(loader != null && EngineObject.IsAlive(loader));
        }
        return loader;
    }

    /// <summary>
    /// Forgets the callback. A caching loader, or one that others wait on, goes on downloading; any other stops,
    /// gives back its place among the parallel downloads and is destroyed.
    /// </summary>
    public void Cancel()
    {
        mCallback = null;
        if (mUseCache || mParasiteLoaders.Count > 0 || IsDestroyed)
        {
            return;
        }
        mRoutine?.Stop();
        EngineObject.Destroy(this);
    }

    /// <summary>However a loader ends (done, cancelled, its host destroyed), its download slot and its URL are given up.</summary>
    protected override void OnDestroy()
    {
        var state = s_state.Value;
        ReleaseSlot(state);
        if (state.ActiveLoaders.TryGetValue(Url, out var active) && ReferenceEquals(active, this))
        {
            state.ActiveLoaders.Remove(Url);
        }
        foreach (var waiting in mParasiteLoaders)
        {
            if (EngineObject.IsAlive(waiting))
            {
                EngineObject.Destroy(waiting);
            }
        }
        mParasiteLoaders.Clear();
    }

    private static Sprite ToSprite(ImageSource texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), SPRITE_PIVOT);

    private IEnumerator Download(LoaderState state)
    {
        while (state.LoadersCount >= MAX_LOADERS_COUNT)
        {
            yield return null;
        }
        state.LoadersCount++;
        mHoldsSlot = true;
        var request = WebRequest.Get(Url);
        yield return request;
        var texture = Take(request);
        ReleaseSlot(state);
        if (texture != null)
        {
            if (mUseCache)
            {
                (state.Cache ??= new Dictionary<string, ImageSource>(StringComparer.Ordinal))[Url] = texture;
            }
            Call(mCallback, texture);
            mCallback = null;
        }
        foreach (var waiting in mParasiteLoaders)
        {
            if (texture != null && EngineObject.IsAlive(waiting))
            {
                Call(waiting.mCallback, texture);
            }
            if (EngineObject.IsAlive(waiting))
            {
                EngineObject.Destroy(waiting);
            }
        }
        mParasiteLoaders.Clear();
        EngineObject.Destroy(this);
    }

    private ImageSource? Take(WebRequestOperation request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            DebugLogger.LogError("[SimpleImageLoader] Error loading image: " + Url);
            return null;
        }
        try
        {
            if (request.Data.Length > MAX_IMAGE_BYTES)
            {
                throw new InvalidDataException($"{request.Data.Length} bytes, more than {MAX_IMAGE_BYTES}");
            }
            var texture = ImageSource.FromPng(request.Data, Url);
            if ((long)texture.Width * texture.Height > MAX_IMAGE_PIXELS)
            {
                throw new InvalidDataException($"{texture.Width} x {texture.Height} pixels, more than {MAX_IMAGE_PIXELS}");
            }
            return texture;
        }
        catch (InvalidDataException e)
        {
            DebugLogger.LogError("[SimpleImageLoader] Error loading image: " + Url);
            DebugLogger.LogError("[SimpleImageLoader] " + e.Message);
            return null;
        }
    }

    private void ReleaseSlot(LoaderState state)
    {
        if (mHoldsSlot)
        {
            mHoldsSlot = false;
            state.LoadersCount--;
        }
    }

    private static void Call(Action<ImageSource>? callback, ImageSource texture)
    {
        try
        {
            callback?.Invoke(texture);
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[SimpleImageLoader] callback failed: " + e.Message);
        }
    }

    private sealed class LoaderState
    {
        public GameObject? GameObject { get; set; }
        public Dictionary<string, ImageSource>? Cache { get; set; }
        public Dictionary<string, SimpleImageLoader> ActiveLoaders { get; } = new(StringComparer.Ordinal);
        public int LoadersCount { get; set; }
    }
}
