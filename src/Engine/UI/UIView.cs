using System.Numerics;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.Engine.Tweening;

namespace Brannok.Engine.UI;

/// <summary>
/// A screen that is shown and hidden with an animation (fade plus a scale of <see cref="AnimatedContent"/>),
/// on real time so it also runs while the game is paused. A view whose object is active when it wakes
/// counts as visible (a popup instead hides itself until shown). Show notifications start on the view's next frame, after the components on it have
/// started, so they can bind to them; hide notifications start at once. Hidden views are deactivated.
/// </summary>
public class UIView : Component
{
    private const float ShownFrom = 0.85f;
    private const float HiddenTo = 0.9f;
    private Vector2 _restScale = Vector2.One;
    private bool _showPending;
    private bool _showPendingInstant;

    /// <summary>Name the view is found and shown by.</summary>
    public string ViewName { get; set; } = "";

    public ViewState State { get; private set; } = ViewState.Hidden;

    /// <summary>Showing or visible.</summary>
    public bool IsVisible => State is ViewState.Showing or ViewState.Visible;

    public float ShowDuration { get; set; } = 0.3f;
    public float HideDuration { get; set; } = 0.2f;

    /// <summary>What scales in and out (a popup's panel); the view itself when not set.</summary>
    public Transform? AnimatedContent { get; set; }

    public UIEvent OnShowStarted { get; } = new();
    public UIEvent OnShowFinished { get; } = new();
    public UIEvent OnHideStarted { get; } = new();
    public UIEvent OnHideFinished { get; } = new();

    /// <summary>Runs each time a hide has finished, after <see cref="OnHideFinished"/>.</summary>
    public Action? OnHiddenAction { get; set; }

    /// <summary>Destroys the view's object once a hide has finished.</summary>
    public bool DestroyOnHidden { get; set; }

    /// <summary>Raised for the framework after a hide finished (the popup manager shows the next queued popup).</summary>
    internal event Action<UIView>? Hidden;

    public CanvasGroup Group => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    private Transform Content => AnimatedContent ?? Transform;

    public void Show(bool instant = false)
    {
        if (IsVisible)
        {
            return;
        }

        StopAnimation();
        State = ViewState.Showing;
        _showPending = true;
        _showPendingInstant = instant;
        Group.Alpha = instant ? 1f : 0f;
        GameObject.SetActive(true);
    }

    public void Hide(bool instant = false)
    {
        if (!IsVisible)
        {
            return;
        }

        var wasPending = _showPending;
        _showPending = false;
        StopAnimation();
        State = ViewState.Hiding;
        OnHideStarted.Invoke();
        if (instant || wasPending || HideDuration <= 0f || !IsActiveAndEnabled)
        {
            FinishHide();
            return;
        }
        var content = Content;
        Tweens.For(Runtime).To(() => Group.Alpha, a => Group.Alpha = a, 0f, HideDuration)
            .SetEase(Ease.InQuad).SetUnscaledTime().SetTarget(this).OnComplete(FinishHide);
        Tweens.For(Runtime).To(() => content.LocalScale, s => content.LocalScale = s, _restScale * HiddenTo, HideDuration)
            .SetEase(Ease.InQuad).SetUnscaledTime().SetTarget(this);
    }

    /// <summary>Whether a view that wakes without being shown hides itself (popups do; screens start visible).</summary>
    protected virtual bool StartsHidden => false;

    protected override void Awake()
    {
        _restScale = Content.LocalScale;
        ViewRegistry.For(Runtime).Add(this);
        if (State != ViewState.Hidden)
        {
            return;
        }

        if (StartsHidden)
        {
            GameObject.SetActive(false);
        }
        else
        {
            State = ViewState.Visible;
        }
    }

    protected override void Update()
    {
        if (!_showPending)
        {
            return;
        }

        _showPending = false;
        OnShowStarted.Invoke();
        if (_showPendingInstant || ShowDuration <= 0f)
        {
            FinishShow();
            return;
        }
        var content = Content;
        content.LocalScale = _restScale * ShownFrom;
        Tweens.For(Runtime).To(() => Group.Alpha, a => Group.Alpha = a, 1f, ShowDuration * 0.6f)
            .SetEase(Ease.OutQuad).SetUnscaledTime().SetTarget(this);
        Tweens.For(Runtime).To(() => content.LocalScale, s => content.LocalScale = s, _restScale, ShowDuration)
            .SetEase(Ease.OutBack).SetUnscaledTime().SetTarget(this).OnComplete(FinishShow);
    }

    protected override void OnDestroy() => ViewRegistry.For(Runtime).Remove(this);

    private void FinishShow()
    {
        if (State != ViewState.Showing)
        {
            return;
        }

        Group.Alpha = 1f;
        Content.LocalScale = _restScale;
        State = ViewState.Visible;
        OnShowFinished.Invoke();
    }

    private void FinishHide()
    {
        if (State != ViewState.Hiding)
        {
            return;
        }

        State = ViewState.Hidden;
        Content.LocalScale = _restScale;
        GameObject.SetActive(false);
        OnHideFinished.Invoke();
        try { OnHiddenAction?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"Hidden action of view \"{ViewName}\""); }
        Hidden?.Invoke(this);
        if (DestroyOnHidden)
        {
            Destroy(GameObject);
        }
    }

    private void StopAnimation() => Tweens.For(Runtime).Kill(this);
}
