using Brannok.Economy;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Platform;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Ads;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Economy;

/// <summary>
/// A game world on a virtual clock of 1/16 s per frame with the long-lived
/// services the economy needs: test switches, preference store, an analytics reporter that records
/// its events, the ads object and the coins.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    public const float Step = 1f / 16f;

    private readonly GameWorld _game;

    /// <param name="language">The game's language; with one given, its strings are loaded.</param>
    public EconomyWorld(Action<AdServiceSettings>? ads = null, Action<TestLogic>? switches = null, int? storedCoins = null, int? lastOpenedLevel = null,
        string? language = null)
    {
        _game = new GameWorld(Step, language: language ?? "en");
        ads?.Invoke(Service.Settings);

        var services = new GameObject("Services");
        var testLogic = services.AddComponent<TestLogic>();
        switches?.Invoke(testLogic);
        services.AddComponent<PrefsStore>();
        if (language != null)
        {
            services.AddComponent<StringsLoader>();
        }
        if (storedCoins is { } coins)
        {
            _game.SetPref(PrefsKeys.SoftCurrencyCount, coins);
        }

        var analytics = services.AddComponent<AnalyticCore>();
        Events.RecordFrom(analytics);
        Controller = AdController.CreateAdsObject();
        Currency = new GameObject("Currency").AddComponent<Currency>();
        if (lastOpenedLevel is { } level)
        {
            // A new player (level 1) is sent straight to the level core scene: give it one to load.
            Runtime.Scenes.Register(SceneNames.LevelCoreScene, _ => { });
            _game.SetPref(PrefsKeys.LastOpenedLevel, level);
            _game.SetPref(PrefsKeys.CurrentLevel, level);
            new GameObject(nameof(GameState)).AddComponent<GameState>();
        }

        Frames();
    }

    public EngineRuntime Runtime => _game.Runtime;

    public PlatformServices Platform => _game.Platform;

    public AdController Controller { get; }

    public Currency Currency { get; }

    public AdService Service => AdService.For(Runtime);

    public InterstitialAd Interstitial => Controller.GetComponent<InterstitialAd>()!;

    public RewardedAd Rewarded => Controller.GetComponent<RewardedAd>()!;

    public AdUnit InterstitialUnit => Service.Unit(AdBuildSettings.InterstitialAdUnitId, AdFormat.Interstitial);

    public AdUnit RewardedUnit => Service.Unit(AdBuildSettings.RewardedAdUnitId, AdFormat.Rewarded);

    public AnalyticsEvents Events { get; } = [];

    public IEnumerable<Dictionary<string, object>> AdShownEvents => Events.Where(e => e.Name == "Ad shown").Select(e => e.Properties);

    public float Now => Runtime.Time.UnscaledTime;

    public int StoredCoins => _game.GetPref(PrefsKeys.SoftCurrencyCount, -1);

    public void Frames(int count = 1) => Runtime.RunFrames(count);

    public void Seconds(double seconds) => Runtime.RunFrames((int)Math.Ceiling(seconds / Step));

    /// <summary>Runs until both placements have an advert ready.</summary>
    public void UntilAdsReady() => Assert.True(Runtime.RunUntil(() => InterstitialUnit.IsReady && RewardedUnit.IsReady, 1000));

    /// <summary>Closes the advert on screen (once closing is allowed) and runs the frames that deliver its notifications.</summary>
    public void CloseAdvert()
    {
        Assert.True(Service.ScreenOnShow!.Close());
        Frames(2);
    }

    public T InRuntime<T>(Func<T> action) => _game.InRuntime(action);

    public void InRuntime(Action action) => _game.InRuntime(action);

    public void Dispose() => _game.Dispose();
}
