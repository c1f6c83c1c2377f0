using System.Numerics;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tweening;

/// <summary>
/// Owns the running tweens of one runtime and advances them once per frame, each on scaled or
/// unscaled time. Tweens created during an update start moving on the next one.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _snapshot = [];
    private readonly Func<object, bool> _isTargetAlive;

    /// <param name="isTargetAlive">Tells whether a tween's target still exists; tweens of dead targets are killed.</param>
    public TweenManager(Func<object, bool>? isTargetAlive = null) => _isTargetAlive = isTargetAlive ?? (_ => true);

    public int ActiveCount => _tweens.Count;

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Manager == this)
        {
            return tween;
        }

        tween.Manager?.Detach(tween);
        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Integer tween; intermediate values are rounded to the nearest whole number.</summary>
    public ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new ValueTween<int>(getter, setter, end, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t)));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, Color.Lerp));

    public TweenSequence Sequence(params Tween[] steps) => Add(new TweenSequence(steps));

    /// <summary>Kills every tween bound to <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var matching = _tweens.Where(t => Equals(t.Target, target)).ToList();
        foreach (var tween in matching)
        {
            tween.Kill(complete);
        }

        return matching.Count;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var tween in _tweens.ToList())
        {
            tween.Kill(complete);
        }
    }

    public void Update(float scaledDeltaTime, float unscaledDeltaTime)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_tweens);
        foreach (var tween in _snapshot)
        {
            if (!tween.IsActive || tween.Manager != this)
            {
                continue;
            }

            if (tween.Target is { } target && !_isTargetAlive(target))
            {
                tween.Kill();
                continue;
            }
            tween.Step(tween.UsesUnscaledTime ? unscaledDeltaTime : scaledDeltaTime);
        }
    }

    internal void Detach(Tween tween)
    {
        if (tween.Manager != this)
        {
            return;
        }

        _tweens.Remove(tween);
        tween.Manager = null;
    }
}
