using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.Services.Sound;

namespace Brannok.Services.Ads;

/// <summary>
/// A full-screen advert playing on unscaled time. An interstitial can be closed once its skip time has
/// passed; a rewarded advert can be closed at any moment, but grants its reward only when watched to
/// the end. A finished advert closes itself a little later. Destroying it closes it.
/// </summary>
public sealed class AdScreen : Component
{
    private AdUnit? _unit;
    private AdServiceSettings _settings = new();
    private bool _displayed;
    private bool _rewarded;
    private bool _closed;

    public string Placement { get; private set; } = "";

    public AdFormat Format => _unit?.Format ?? AdFormat.Interstitial;

    /// <summary>Seconds of the advert played so far.</summary>
    public double Elapsed { get; private set; }

    public double Length => _settings.AdSeconds;

    public bool IsFinished => Elapsed >= Length;

    /// <summary>Whole seconds left to play, rounded up, for the count-down.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Length - Elapsed));

    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= Math.Min(_settings.InterstitialSkipSeconds, Length);

    internal static AdScreen Open(AdUnit unit, string placement, AdServiceSettings settings)
    {
        var host = new GameObject("[Advert]");
        DontDestroyOnLoad(host);
        var screen = host.AddComponent<AdScreen>();
        screen._unit = unit;
        screen._settings = settings;
        screen.Placement = placement;
        host.AddComponent<AdScreenView>().Build(screen);
        AudioPlayer.Current.PlayEffect(SoundClips.AdvertStart);
        return screen;
    }

    /// <summary>Closes the advert when closing is allowed; returns whether it closed.</summary>
    public bool Close()
    {
        if (_closed || !CanClose)
        {
            return false;
        }

        Finish();
        Destroy(GameObject);
        return true;
    }

    /// <summary>The player tapped the advert itself.</summary>
    public void Click()
    {
        if (!_closed)
        {
            _unit?.OnScreenClicked();
        }
    }

    protected override void Update()
    {
        if (_closed)
        {
            return;
        }

        if (!_displayed)
        {
            _displayed = true;
            _unit?.OnScreenDisplayed();
        }
        else
        {
            Elapsed += Runtime.Time.UnscaledDeltaTime;
        }

        if (IsFinished && Format == AdFormat.Rewarded && !_rewarded)
        {
            _rewarded = true;
            _unit?.OnScreenRewarded();
        }

        if (Elapsed >= Length + _settings.CloseAfterEndSeconds)
        {
            Close();
        }
    }

    protected override void OnDestroy() => Finish();

    private void Finish()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        AudioPlayer.Current.PlayEffect(SoundClips.AdvertEnd);
        _unit?.OnScreenClosed(this);
    }
}
