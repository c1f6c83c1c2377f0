using System.Globalization;
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.Tweening;
using Brannok.Engine.UI;
using Brannok.Game.Bus;

namespace Brannok.Economy;

/// <summary>
/// The coin counter: rolls from the number on screen to each new balance in one second with a scale
/// pulse, hides while a level is played and shows again on the win and in the lobby. It runs on real
/// time, so it also rolls while the game is paused.
/// </summary>
public sealed class CurrencyUi : Component
{
    public const float RollSeconds = 1f;
    public const float PulseScale = 1.3f;
    public const float PulseSeconds = 0.3f;

    private Canvas? canvas;
    private int tweenedValue;
    private bool updating;
    private Tween? _tweenerCore;
    private Tween? _pulse;

    /// <summary>The text showing the balance; it must hold a decimal integer before the first change.</summary>
    public UIText? _text { get; set; }

    /// <summary>The number on screen.</summary>
    public int Shown => _text is not null && int.TryParse(_text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : 0;

    /// <summary>Whether the counter is drawn (its canvas is enabled).</summary>
    public bool IsShown => canvas is { Enabled: true };

    protected override void OnEnable()
    {
        canvas = GetComponent<Canvas>();
        MainMessageBus.OnCurrencyCountChanged.Receive += OnCurrencyCountChanged;
        MainMessageBus.OnLevelStarted.Receive += OnLevelStarted;
        MainMessageBus.OnLevelCompleted.Receive += OnLevelCompleted;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnCurrencyCountChanged.Receive -= OnCurrencyCountChanged;
        MainMessageBus.OnLevelStarted.Receive -= OnLevelStarted;
        MainMessageBus.OnLevelCompleted.Receive -= OnLevelCompleted;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    protected override void Update()
    {
        if (updating && _text is not null)
        {
            _text.Text = tweenedValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnCurrencyCountChanged(int balance)
    {
        if (_text is null)
        {
            return;
        }

        _tweenerCore?.Kill(complete: false);
        var start = int.TryParse(_text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : balance;
        Roll(start, balance, RollSeconds);
    }

    private void Roll(int start, int end, float duration)
    {
        var text = _text!;
        tweenedValue = start;
        updating = true;
        _tweenerCore = Tweens.For(Runtime).To(() => tweenedValue, value => tweenedValue = value, end, duration)
            .SetEase(Ease.InOutCubic).SetUnscaledTime().SetTarget(this)
            .OnComplete(() =>
            {
                updating = false;
                text.Text = end.ToString(CultureInfo.InvariantCulture);
            });

        // A pulse cut short by the next change would leave the text enlarged: start each one from rest.
        _pulse?.Kill(complete: false);
        text.Transform.LocalScale = Vector2.One;
        _pulse = Tweens.Pulse(text.Transform, PulseScale, PulseSeconds, Ease.InCubic).SetUnscaledTime();
    }

    private void OnLevelStarted()
    {
        GetComponent<UIView>()?.Show(instant: true);
        SetShown(false);
    }

    private void OnLevelCompleted() => SetShown(true);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name.Contains("Lobby", StringComparison.Ordinal))
        {
            SetShown(true);
        }
    }

    private void SetShown(bool shown)
    {
        if (canvas is not null)
        {
            canvas.Enabled = shown;
        }
    }
}
