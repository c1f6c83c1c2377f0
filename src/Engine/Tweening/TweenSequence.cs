namespace Brannok.Engine.Tweening;

/// <summary>Plays tweens one after another as a single tween (e.g. a scale pulse: up, then back).</summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Tween> _steps;
    private int _current;

    public TweenSequence(IEnumerable<Tween> steps) : this(steps.ToList()) { }

    private TweenSequence(List<Tween> steps) : base(steps.Sum(s => s.Delay + s.Duration))
    {
        _steps = steps;
        foreach (var step in _steps)
        {
            step.Manager?.Detach(step);
        }
    }

    public IReadOnlyList<Tween> Steps => _steps;

    private protected override bool Play(ref float dt)
    {
        while (_current < _steps.Count)
        {
            dt = _steps[_current].Step(dt);
            if (_steps[_current].IsActive)
            {
                return false;
            }

            _current++;
        }
        return true;
    }

    /// <summary>Easing belongs to each step; reaching the end (or Complete()) finishes every step left.</summary>
    protected override void Apply(float easedProgress)
    {
        if (easedProgress < 1f)
        {
            return;
        }

        for (; _current < _steps.Count; _current++)
        {
            _steps[_current].Complete();
        }
    }

    private protected override void OnKilled()
    {
        foreach (var step in _steps)
        {
            step.Kill();
        }
    }
}
