namespace Brannok.Services.Ads;

/// <summary>
/// One ad unit of the local advert service: it loads one advert at a time, shows it full screen and
/// tells its listeners what happened. Every notification arrives on the main thread during a later
/// frame, never inside the call that caused it.
/// </summary>
public sealed class AdUnit
{
    private readonly AdService _service;
    private double _loadRemaining;

    internal AdUnit(AdService service, string unitId, AdFormat format)
    {
        _service = service;
        UnitId = unitId;
        Format = format;
    }

    public string UnitId { get; }

    public AdFormat Format { get; }

    public AdUnitState State { get; private set; }

    public bool IsReady => State == AdUnitState.Ready;

    /// <summary>The advert on screen, while <see cref="State"/> is <see cref="AdUnitState.Showing"/>.</summary>
    public AdScreen? Screen { get; private set; }

    public event Action? Loaded;

    public event Action<AdErrorCode>? LoadFailed;

    public event Action<AdErrorCode>? DisplayFailed;

    public event Action? Displayed;

    public event Action? Clicked;

    public event Action? Closed;

    /// <summary>Rewarded units only: the advert was watched to the end.</summary>
    public event Action? RewardGranted;

    /// <summary>Starts loading an advert; does nothing while one is loading, ready or on screen.</summary>
    public void Load()
    {
        if (State != AdUnitState.Idle)
        {
            return;
        }

        if (!_service.IsInitialized)
        {
            _service.Deliver(() => LoadFailed?.Invoke(AdErrorCode.NotInitialized));
            return;
        }

        State = AdUnitState.Loading;
        _loadRemaining = _service.Settings.LoadSeconds;
        _service.Wake();
    }

    /// <summary>Shows the loaded advert full screen; a unit with nothing loaded reports a display failure.</summary>
    public void Show(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        var refusal = !_service.IsInitialized ? AdErrorCode.NotInitialized
            : State != AdUnitState.Ready ? AdErrorCode.NotReady
            : _service.ScreenOnShow is not null ? AdErrorCode.AnotherAdShowing
            : (AdErrorCode?)null;
        if (refusal is { } code)
        {
            _service.Deliver(() => DisplayFailed?.Invoke(code));
            return;
        }

        State = AdUnitState.Showing;
        Screen = _service.OpenScreen(this, placement);
    }

    internal void Tick(double unscaledDelta)
    {
        if (State != AdUnitState.Loading)
        {
            return;
        }

        _loadRemaining -= unscaledDelta;
        if (_loadRemaining > 0)
        {
            return;
        }

        if (_service.Settings.Fill)
        {
            State = AdUnitState.Ready;
            _service.Deliver(() => Loaded?.Invoke());
        }
        else
        {
            State = AdUnitState.Idle;
            _service.Deliver(() => LoadFailed?.Invoke(AdErrorCode.NoFill));
        }
    }

    internal void OnScreenDisplayed() => _service.Deliver(() => Displayed?.Invoke());

    internal void OnScreenClicked() => _service.Deliver(() => Clicked?.Invoke());

    internal void OnScreenRewarded() => _service.Deliver(() => RewardGranted?.Invoke());

    internal void OnScreenClosed(AdScreen screen)
    {
        if (!ReferenceEquals(Screen, screen))
        {
            return;
        }

        Screen = null;
        State = AdUnitState.Idle;
        _service.ScreenClosed(screen);
        _service.Deliver(() => Closed?.Invoke());
    }
}
