using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>
/// Shows popups by name. A popup is registered either as a factory (building a fresh instance under the
/// given parent each time it is shown, destroyed after it hides) or as an existing instance. Shown
/// popups live on an object kept across scene loads, each newer one drawn over the older.
/// Queued shows wait until no popup is visible and then come one at a time, in order; other shows
/// appear at once. Instant shows skip the show animation.
/// </summary>
public sealed class PopupManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Func<Transform, UIPopup>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIPopup> _instances = new(StringComparer.Ordinal);
    private readonly Queue<(string Name, bool Instant)> _queue = new();
    private readonly List<UIPopup> _visible = [];
    private GameObject? _root;
    private GameObject? _staging;
    private int _nextOrder;

    private PopupManager(EngineRuntime runtime) => _runtime = runtime;

    private static readonly RuntimeLocal<PopupManager> s_managers = new(static r => new PopupManager(r));

    public static PopupManager For(EngineRuntime runtime) => s_managers.Get(runtime);

    public static PopupManager Current => For(EngineRuntime.Current);

    /// <summary>A popup started showing.</summary>
    public event Action<UIPopup>? PopupShown;

    /// <summary>A popup finished hiding.</summary>
    public event Action<UIPopup>? PopupHidden;

    public int QueuedCount => _queue.Count;

    /// <summary>Popups on screen (showing, visible or still hiding), oldest first.</summary>
    public IReadOnlyList<UIPopup> VisiblePopups
    {
        get
        {
            Prune();
            return _visible;
        }
    }

    /// <summary>Registers (or replaces) a factory that builds the popup under the parent it is given.</summary>
    public void Register(string name, Func<Transform, UIPopup> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[name] = factory;
    }

    /// <summary>Registers an existing popup by its <see cref="UIPopup.PopupName"/>.</summary>
    public void Register(UIPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        ArgumentException.ThrowIfNullOrEmpty(popup.PopupName, nameof(popup));
        _instances[popup.PopupName] = popup;
    }

    public bool IsRegistered(string name) => _factories.ContainsKey(name) || LiveInstance(name) is not null;

    /// <summary>
    /// Shows the named popup and returns it; returns null when the show was queued behind a visible popup,
    /// or when no popup of that name is registered (logged). A popup already visible is returned as it is.
    /// </summary>
    public UIPopup? Show(string name, bool queued = false, bool instant = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsRegistered(name))
        {
            _runtime.Logger.Error($"Popup \"{name}\" is not registered");
            return null;
        }
        if (queued && AnyVisible())
        {
            _queue.Enqueue((name, instant));
            return null;
        }
        return ShowNow(name, instant);
    }

    /// <summary>The visible popup of that name, if any.</summary>
    public UIPopup? GetVisible(string name)
    {
        Prune();
        return _visible.LastOrDefault(p => p.PopupName == name && p.IsVisible);
    }

    /// <summary>Hides the visible popup of that name; false when none is visible.</summary>
    public bool Hide(string name, bool instant = false)
    {
        var popup = GetVisible(name);
        popup?.Hide(instant);
        return popup is not null;
    }

    /// <summary>Drops the queued shows and hides every visible popup.</summary>
    public void HideAll(bool instant = false)
    {
        _queue.Clear();
        foreach (var popup in VisiblePopups.ToArray())
        {
            popup.Hide(instant);
        }
    }

    private UIPopup? ShowNow(string name, bool instant)
    {
        if (GetVisible(name) is { } visible)
        {
            return visible;
        }

        var popup = LiveInstance(name) ?? Create(name);
        if (popup is null)
        {
            return null;
        }

        popup.PopupName = name;
        if (popup.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Order = ++_nextOrder;
        }

        popup.Hidden -= OnHidden;
        popup.Hidden += OnHidden;
        _visible.Add(popup);
        popup.Show(instant);
        // Built popups wake only now, already in their showing state.
        if (popup.Transform.Parent == Staging.Transform)
        {
            popup.Transform.SetParent(Root.Transform, worldPositionStays: false);
        }

        Notify(PopupShown, popup);
        return popup;
    }

    private UIPopup? Create(string name)
    {
        using var scope = _runtime.MakeCurrent();
        UIPopup popup;
        try
        {
            popup = _factories[name](Staging.Transform);
        }
        catch (Exception e)
        {
            _runtime.Logger.Exception(e, $"Building popup \"{name}\"");
            return null;
        }
        if (popup.Transform.Parent != Staging.Transform)
        {
            popup.Transform.SetParent(Staging.Transform, worldPositionStays: false);
        }

        popup.DestroyOnHidden = true;
        return popup;
    }

    private GameObject Root
    {
        get
        {
            if (_root is { IsDestroyed: false })
            {
                return _root;
            }

            using var scope = _runtime.MakeCurrent();
            _root = new GameObject("[Popups]");
            EngineObject.DontDestroyOnLoad(_root);
            return _root;
        }
    }

    /// <summary>Inactive parent popups are built under, so nothing on them wakes before they are shown.</summary>
    private GameObject Staging
    {
        get
        {
            if (_staging is { IsDestroyed: false } && _staging.Transform.Parent == Root.Transform)
            {
                return _staging;
            }

            using var scope = _runtime.MakeCurrent();
            _staging = new GameObject("[Popup staging]", Root.Transform);
            _staging.SetActive(false);
            return _staging;
        }
    }

    private void OnHidden(UIView view)
    {
        _visible.Remove((UIPopup)view);
        Notify(PopupHidden, (UIPopup)view);
        ShowQueued();
    }

    private void ShowQueued()
    {
        while (_queue.Count > 0 && !AnyVisible())
        {
            var (name, instant) = _queue.Dequeue();
            ShowNow(name, instant);
        }
    }

    private bool AnyVisible()
    {
        Prune();
        return _visible.Count > 0;
    }

    /// <summary>Forgets popups destroyed or deactivated without hiding (e.g. with their scene).</summary>
    private void Prune() => _visible.RemoveAll(p =>
        p.IsDestroyRequested || p.IsDestroyed || p.State == ViewState.Hidden || !p.GameObject.ActiveInHierarchy);

    private UIPopup? LiveInstance(string name) =>
        _instances.TryGetValue(name, out var popup) && !popup.IsDestroyed && !popup.IsDestroyRequested ? popup : null;

    private void Notify(Action<UIPopup>? handlers, UIPopup popup)
    {
        try { handlers?.Invoke(popup); }
        catch (Exception e) { _runtime.Logger.Exception(e, "Popup notification"); }
    }
}
