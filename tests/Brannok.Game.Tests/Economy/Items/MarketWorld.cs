using Brannok.Economy;
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Ads;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Economy.Items;

/// <summary>
/// The economy's long-lived objects (coins, market, owned items, prize streak, adverts) over a small catalogue
/// of our own, on a virtual clock of 1/16 s per frame. Adverts load at once and pay after half a second.
/// </summary>
public sealed class MarketWorld : IDisposable
{
    public const float Step = 1f / 16f;

    /// <summary>Two or three items per group, with a default each; ids grouped by tens.</summary>
    public const string Catalogue = """
        [
          { "id": 1, "groupID": "skinHead", "price": -1, "rewardID": 0 },
          { "id": 2, "groupID": "skinHead", "price": 100, "rewardID": 2 },
          { "id": 3, "groupID": "skinHead", "price": 0, "rewardID": 1 },
          { "id": 11, "groupID": "skinBody", "price": -1, "rewardID": 0 },
          { "id": 12, "groupID": "skinBody", "price": 150, "rewardID": 1 },
          { "id": 21, "groupID": "skinLegs", "price": -1, "rewardID": 0 },
          { "id": 51, "groupID": "roomWindow", "price": -1, "rewardID": 0 },
          { "id": 52, "groupID": "roomWindow", "price": 120, "rewardID": 3 },
          { "id": 31, "groupID": "roomWall", "price": -1, "rewardID": 0 },
          { "id": 32, "groupID": "roomWall", "price": 0, "rewardID": 0 }
        ]
        """;

    public static readonly int[] Defaults = [1, 11, 21, 51, 31];

    private readonly TempFolder _executable = new();
    private readonly GameWorld _game;

    /// <param name="catalogue">The text of "items.json"; null for no file at all.</param>
    /// <param name="stored">Preference values (live profile) to start with.</param>
    /// <param name="start">False to leave the start to the test (to send something first).</param>
    /// <param name="ownedItems">False to leave the owned items out until something asks for them.</param>
    public MarketWorld(string? catalogue = Catalogue, int coins = 0, IReadOnlyDictionary<string, string>? stored = null, bool start = true, bool ownedItems = true)
    {
        var streaming = Path.Combine(_executable.Path, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        if (catalogue != null)
        {
            File.WriteAllText(Path.Combine(streaming, Brannok.Economy.Market.CatalogueFileName), catalogue);
        }

        _game = new GameWorld(Step, _executable.Path);
        _game.SetPref(PrefsKeys.SoftCurrencyCount, coins);
        foreach (var (key, value) in stored ?? new Dictionary<string, string>())
        {
            _game.Store.SetString(PrefsStore.LivePrefix + key, value);
        }

        AdService.For(Runtime).Settings.LoadSeconds = 0;
        AdService.For(Runtime).Settings.AdSeconds = 0.5;
        var services = new GameObject("Services");
        services.AddComponent<TestLogic>();
        services.AddComponent<PrefsStore>();
        Events.RecordFrom(services.AddComponent<AnalyticCore>());
        AdController.CreateAdsObject();
        Coins = new GameObject(nameof(Currency)).AddComponent<Currency>();
        Shop = new GameObject(nameof(Brannok.Economy.Market)).AddComponent<Brannok.Economy.Market>();
        if (ownedItems)
        {
            new GameObject(nameof(VisualItems)).AddComponent<VisualItems>();
        }

        Prize = new GameObject(nameof(PrizeController)).AddComponent<PrizeController>();
        if (start)
        {
            UntilLoaded();
        }
    }

    public EngineRuntime Runtime => _game.Runtime;

    public Currency Coins { get; }

    public Brannok.Economy.Market Shop { get; }

    public VisualItems Owned => InRuntime(() => VisualItems.Instance);

    public PrizeController Prize { get; }

    public AnalyticsEvents Events { get; } = [];

    public IEnumerable<string> Errors => _game.Errors;

    public RewardedAd Rewarded => EngineObject.FindObjectOfType<RewardedAd>()!;

    public string StoredText(string key) => _game.GetPref(key, "");

    public int StoredInt(string key) => _game.GetPref(key, -1);

    public void Frames(int count = 1) => Runtime.RunFrames(count);

    /// <summary>Runs (reading the catalogue file between frames) until the owned lists are read and an advert is ready.</summary>
    public void UntilLoaded() => Runtime.RunUntil(() => Owned.IsLoaded && InRuntime(() => RewardedAd.adIsLoaded), "the owned items and an advert");

    /// <summary>Lets the advert on screen play to its end and closes it, which pays its reward.</summary>
    public void WatchAdvert()
    {
        var screen = AdService.For(Runtime).ScreenOnShow;
        Assert.NotNull(screen);
        Runtime.RunFrames(16);
        Assert.True(screen.Close());
        Runtime.RunFrames(2);
    }

    /// <summary>Closes the advert on screen before its end: no reward.</summary>
    public void SkipAdvert()
    {
        var screen = AdService.For(Runtime).ScreenOnShow;
        Assert.NotNull(screen);
        Runtime.RunFrames(4);
        screen.Close();
        Runtime.RunFrames(2);
    }

    public MarketItem Item(int id) => Shop.GetItemById(id) ?? throw new ArgumentException($"no item {id} in the catalogue");

    public void Click(int id) => InRuntime(() => Shop.OnMarketItemClick(Item(id)));

    public bool IsVisible(string popupName) => Brannok.Engine.UI.PopupManager.For(Runtime).GetVisible(popupName) != null;

    public T InRuntime<T>(Func<T> action) => _game.InRuntime(action);

    public void InRuntime(Action action) => _game.InRuntime(action);

    public void Dispose()
    {
        _game.Dispose();
        _executable.Dispose();
    }
}
