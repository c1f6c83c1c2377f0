namespace Brannok.Engine;

/// <summary>Frame time of one runtime. Values are fixed for the whole frame (read at its start).</summary>
public sealed class EngineTime
{
    private const float DefaultFixedDeltaTime = 0.02f;
    private const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Fixed steps run per frame at most, so a long stall does not snowball.</summary>
    private const int MaxFixedStepsPerFrame = 8;

    private readonly IClock _clock;
    private double _lastFrameStart;
    private double _fixedAccumulator;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _maximumDeltaTime = DefaultMaximumDeltaTime;

    internal EngineTime(IClock clock)
    {
        _clock = clock;
        _lastFrameStart = clock.Now;
    }

    /// <summary>Scaled seconds since start, as of this frame (inside FixedUpdate: the fixed-step time).</summary>
    public double ScaledTimeAsDouble => InFixedStep ? FixedTime : FrameTime;

    public float ScaledTime => (float)ScaledTimeAsDouble;

    /// <summary>Scaled seconds of this frame (inside FixedUpdate: <see cref="FixedDeltaTime"/>).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : (float)FrameDelta;

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds on the clock right now, not fixed per frame.</summary>
    public float RealtimeSinceStartup => (float)_clock.Now;

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or a positive finite number.");
            }

            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// Longest scaled frame on the wall clock, so a stall (loading, a debugger) does not make game time
    /// jump. Unscaled time is never cut short, and the virtual clock's steps are taken as they are.
    /// </summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be a positive number of seconds.");
            }

            _maximumDeltaTime = value;
        }
    }

    public bool InFixedStep { get; private set; }

    internal double FrameTime { get; private set; }

    internal double FrameDelta { get; private set; }

    internal double FixedTime { get; private set; }

    internal void BeginFrame()
    {
        _clock.BeginFrame();
        var now = _clock.Now;
        var unscaledDelta = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;

        FrameCount++;
        UnscaledTimeAsDouble += unscaledDelta;
        UnscaledDeltaTime = (float)unscaledDelta;
        var gameDelta = _clock.IsVirtual ? unscaledDelta : Math.Min(unscaledDelta, _maximumDeltaTime);
        FrameDelta = gameDelta * _timeScale;
        FrameTime += FrameDelta;
        _fixedAccumulator += FrameDelta;
    }

    /// <summary>Runs the fixed steps due this frame.</summary>
    internal void RunFixedSteps(Action step)
    {
        var steps = 0;
        while (_fixedAccumulator >= _fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= _fixedDeltaTime;
            FixedTime += _fixedDeltaTime;
            steps++;
            InFixedStep = true;
            try
            {
                step();
            }
            finally
            {
                InFixedStep = false;
            }
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = Math.Min(_fixedAccumulator, _fixedDeltaTime);
        }
    }
}
