namespace Brannok.Engine.Tweening;

/// <summary>
/// A timed animation of some value. Created through <see cref="Tweens"/> (or a <see cref="TweenManager"/>),
/// configured with the fluent setters, advanced once per frame by its manager.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private bool _started;
    private float _delayLeft;

    protected Tween(float duration)
    {
        if (!(duration >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be 0 or more");
        }

        Duration = duration;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Object the tween animates; when it is destroyed the tween is killed without completing.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds played after the delay, 0..Duration.</summary>
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed: it will still change its value.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal TweenManager? Manager { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be 0 or more");
        }

        Delay = seconds;
        _delayLeft = seconds;
        return this;
    }

    /// <summary>Runs on unscaled (real) time, so it keeps moving while the time scale is 0.</summary>
    public Tween SetUnscaledTime(bool unscaled = true) { UsesUnscaledTime = unscaled; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Runs once when the delay is over, before the first value is applied.</summary>
    public Tween OnStart(Action action) { _onStart += action; return this; }

    /// <summary>Runs after each applied value.</summary>
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }
        IsKilled = true;
        Manager?.Detach(this);
        OnKilled();
    }

    private protected virtual void OnKilled() { }

    /// <summary>Jumps to the end value and completes, as if its time had run out.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Advances by <paramref name="dt"/> seconds; returns the time left over after completion.</summary>
    internal float Step(float dt)
    {
        if (!IsActive)
        {
            return dt;
        }

        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return 0f; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        EnsureStarted();
        if (!Play(ref dt))
        {
            return 0f;
        }

        Finish();
        return dt;
    }

    /// <summary>Plays <paramref name="dt"/> seconds; returns true on reaching the end, leaving the unused time in <paramref name="dt"/>.</summary>
    private protected virtual bool Play(ref float dt)
    {
        var remaining = Duration - Elapsed;
        if (dt < remaining)
        {
            Elapsed += dt;
            ApplyAt(Elapsed / Duration);
            dt = 0f;
            return false;
        }
        dt -= remaining;
        return true;
    }

    /// <summary>Captures start values; called once when the tween begins to play.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the value at eased progress <paramref name="easedProgress"/> (may leave 0..1 for back/elastic curves).</summary>
    protected abstract void Apply(float easedProgress);

    private void ApplyAt(float linearProgress)
    {
        Apply(Easing.Evaluate(Ease, linearProgress));
        _onUpdate?.Invoke();
    }

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Begin();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        EnsureStarted();
        Elapsed = Duration;
        ApplyAt(1f);
        IsComplete = true;
        Manager?.Detach(this);
        _onComplete?.Invoke();
    }
}
