using Brannok.Engine;
using Brannok.Engine.Platform;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;

namespace Brannok.PlayerData;

/// <summary>
/// The game's one persistence service over the platform key-value store. Keys carry "dev_" in the
/// test profile and "live_" otherwise, decided on every call. Every write is flushed at once and
/// checked; a write that did not reach the disk is queued and the player is asked to free space, and
/// the queued writes are repeated, in order, when the popup's button is pressed.
/// The object survives scene loads.
/// </summary>
public sealed class PrefsStore : Component
{
    public const string TestPrefix = "dev_";
    public const string LivePrefix = "live_";
    public const string NoSpacePopupName = "PopupNoSpace";

    private static readonly SceneComponentCache<PrefsStore> s_Instance = new();

    private readonly List<Action> callbacks = [];
    private KeyValueStore? _store;
    private UIPopup? noSpacePopup;
    private TestLogic? testLogic;

    /// <summary>The cached service, else the first in the loaded scenes; null when there is none.</summary>
    public static PrefsStore? Instance => s_Instance.Get();

    /// <summary>Builds the no-space popup under the parent it is given; it must hold at least one button.</summary>
    public Func<Transform, UIPopup> NoSpacePopupPrefab { get; set; } = NoSpacePopup.Create;

    /// <summary>The platform store; the runtime's own unless set.</summary>
    public KeyValueStore Store
    {
        get => _store ??= Runtime.Platform?.KeyValueStore
            ?? throw new InvalidOperationException("PrefsStore needs a key-value store: the runtime has no platform services.");
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Retries waiting for the no-space popup's button.</summary>
    public int PendingRetryCount => callbacks.Count;

    /// <summary>The no-space popup on screen, or null.</summary>
    public UIPopup? NoSpacePopupShown => noSpacePopup;

    private string Prefix
    {
        get
        {
            testLogic ??= TestLogic.Instance;
            return testLogic is { InTestMode: true } ? TestPrefix : LivePrefix;
        }
    }

    public int GetInt(string key, int defautValue) => Store.GetInt(Prefix + key, defautValue);

    public float GetFloat(string key, float defautValue) => Store.GetFloat(Prefix + key, defautValue);

    public string GetString(string key, string defautValue) => Store.GetString(Prefix + key, defautValue);

    public void SetInt(string key, int value) => Write(Prefix + key, (store, fullKey) => store.SetInt(fullKey, value));

    public void SetFloat(string key, float value) => Write(Prefix + key, (store, fullKey) => store.SetFloat(fullKey, value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(Prefix + key, (store, fullKey) => store.SetString(fullKey, value));
    }

    /// <summary>Queues a retry and makes sure the no-space popup is up.</summary>
    public void CastNoSpacePopup(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callbacks.Add(callback);
        if (noSpacePopup is { IsDestroyed: false, IsVisible: true })
        {
            return;
        }

        var popups = PopupManager.For(Runtime);
        popups.Register(NoSpacePopupName, NoSpacePopupPrefab);
        var popup = popups.Show(NoSpacePopupName);
        if (popup == null)
        {
            return;
        }

        noSpacePopup = popup;
        var button = popup.GetComponentInChildren<Button>(includeInactive: true);
        button?.OnClick.AddListener(() => OnNoSpaceConfirmed(popup));
    }

    /// <summary>Runs and clears the queued retries, oldest first; a retry that fails again queues itself anew.</summary>
    public void CastAllCalbacks()
    {
        var queued = callbacks.ToArray();
        callbacks.Clear();
        foreach (var callback in queued)
        {
            callback();
        }
    }

    protected override void Awake()
    {
        testLogic = TestLogic.Instance;
        DontDestroyOnLoad(GameObject);
    }

    private void Write(string fullKey, Action<KeyValueStore, string> set)
    {
        var store = Store;
        set(store, fullKey);

        // The store keeps a value in memory even when the disk refused it, so a failed flush is a failed write too.
        var saved = store.TryFlush(out _) && store.HasKey(fullKey);
        if (!saved)
        {
            CastNoSpacePopup(() => Write(fullKey, set));
        }
    }

    private void OnNoSpaceConfirmed(UIPopup popup)
    {
        if (!ReferenceEquals(popup, noSpacePopup))
        {
            return;
        }

        // Cleared first, so a retry that fails again brings up a fresh popup instead of waiting on this one.
        noSpacePopup = null;
        popup.Hide();
        CastAllCalbacks();
    }
}
