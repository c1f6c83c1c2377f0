using System.Collections;
using System.Text.Json;
using Brannok.Economy.Art;
using Brannok.Economy.Catalogue;
using Brannok.Core.UI;
using Brannok.Economy.Shop;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Engine.Web;
using Brannok.Game.Bus;
using Brannok.PlayerData;
using Brannok.Services.Ads;
using Brannok.Services.Analytics;

namespace Brannok.Economy;

/// <summary>
/// The market: the catalogue read once from "items.json" in the application's data, the items' icons,
/// and what a click on an item does (equip what is owned, buy with coins or an advert, or offer coins).
/// </summary>
public sealed class Market : MonoSingleton<Market>
{
    public const string CatalogueFileName = "items.json";
    public const string IconsPath = "ItemSpritesIcons/";
    public const string OpenItemPlacement = "OpenItem";
    public const string PurchaseLocation = "location";
    public const float CatalogueCheckSeconds = 0.1f;

    private static readonly RuntimeLocal<MarketType> s_marketType = new();

    private readonly List<MarketItem> _items = [];
    private readonly Dictionary<int, ItemSprite?> _itemVisualSprites = [];

    /// <summary>The family shown last (class-wide, one per runtime).</summary>
    public static MarketType marketType
    {
        get => s_marketType.Value;
        set => s_marketType.Value = value;
    }

    public bool HasLoaded { get; private set; }

    /// <summary>The catalogue in file order.</summary>
    public IReadOnlyList<MarketItem> Items => _items;

    public MarketItem? GetItemById(int id) => _items.Find(i => i.id == id);

    public ItemSprite? GetItemSpriteById(int id) => _itemVisualSprites.GetValueOrDefault(id);

    public string GetGroupIdById(int id)
    {
        if (GetItemById(id) is { } item)
        {
            return item.groupID;
        }

        Log.Error("No item found with id = " + id);
        return "";
    }

    /// <summary>Items whose group contains <paramref name="groupId"/>, so a shared prefix lists several groups.</summary>
    public List<MarketItem> GetItemsByGroup(string groupId) => _items.FindAll(i => i.groupID.Contains(groupId, StringComparison.Ordinal));

    public List<int> GetDefaultItemsArray() => _items.FindAll(i => i.price == MarketItem.DefaultPrice).ConvertAll(i => i.id);

    public List<MarketItem> GetRewardableItems() => _items.FindAll(i => i.rewardID > 0);

    /// <summary>The group of the first skin the player could buy now; empty when there is none.</summary>
    public string IsAvaliabeItemInSkins() => FirstAffordableGroup(skins: true);

    /// <summary>The group of the first room item the player could buy now; empty when there is none.</summary>
    public string IsAvaliabeItemInHousing() => FirstAffordableGroup(skins: false);

    public void OnMarketItemClick(MarketItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var owned = VisualItems.Instance;
        if (!owned.IsLoaded || GetItemById(item.id) != item)
        {
            // A purchase the owned list cannot take yet (or of an item not in this catalogue) would charge for nothing.
            Log.Warning($"[Market] click on {item} ignored: the items are not read yet or it is not in the catalogue");
            return;
        }

        if (owned.IsItemBought(item.id))
        {
            if (!owned.IsItemEquiped(item.id))
            {
                MainMessageBus.OnItemEquipped.Send(item.id);
            }
        }
        else if (item.price != MarketItem.AdvertPrice)
        {
            var coins = Currency.Instance;
            if (item.price > 0 && coins.IsEnough(item.price))
            {
                MainMessageBus.OnItemPurchased.Send(item.id);
                var level = PrefsStore.Instance?.GetInt(PrefsKeys.LastOpenedLevel, 1) ?? 1;
                AnalyticCore.Instance?.CastItemBought(item.id, item.groupID, item.price, level);
                coins.Remove(item.price, PurchaseLocation);
                OnMarketItemClick(item);
            }
            else
            {
                Popups.Show(NoMoneyPopup.PopupName);
            }
        }
        else
        {
            // The advert answers later: it unlocks the item it was shown for, once.
            RewardedAd.Instance?.ShowAd(success => OnItemAdvertResult(item, success), OpenItemPlacement);
        }

        MainMessageBus.OnInventoryUpdated.Send();
    }

    protected override void Awake()
    {
        base.Awake();
        PopupKit.RegisterOnce(Runtime, MarketView.PopupName, MarketView.Create);
    }

    /// <summary>Waits, checking every 0.1 s of real time, until the catalogue has been read.</summary>
    public IEnumerator WaitUntilLoaded()
    {
        while (!HasLoaded)
        {
            yield return new WaitForSecondsRealtime(CatalogueCheckSeconds);
        }
    }

    protected override void OnEnable() => MainMessageBus.OnMarketItemClick.Receive += OnMarketItemClick;

    protected override void OnDisable() => MainMessageBus.OnMarketItemClick.Receive -= OnMarketItemClick;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        var request = WebRequest.Get(Path.Combine(Engine.Application.StreamingAssetsPath, CatalogueFileName));
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(CatalogueFileName + ": " + (request.Error ?? "request failed"));
            yield break;
        }

        IReadOnlyList<MarketItem> items;
        try
        {
            items = CatalogueReader.Read(request.Text, Log.Error);
        }
        catch (JsonException exception)
        {
            // Left unloaded, so nothing that waits for the catalogue rewrites the stored items against an empty one.
            Log.Error(CatalogueFileName + ": not a catalogue: " + exception.Message);
            yield break;
        }

        _items.AddRange(items);
        HasLoaded = true;
        foreach (var item in _items)
        {
            _itemVisualSprites[item.id] = ItemSprites.Load(IconsPath + item);
        }
    }

    private void OnItemAdvertResult(MarketItem item, bool success)
    {
        if (!success || VisualItems.Instance.IsItemBought(item.id))
        {
            return;
        }

        MainMessageBus.OnItemPurchased.Send(item.id);
        MainMessageBus.OnInventoryUpdated.Send();
        OnMarketItemClick(item);
    }

    private string FirstAffordableGroup(bool skins)
    {
        var owned = VisualItems.Instance;
        var coins = Currency.Instance;
        var item = _items.Find(i => i.price >= 1 && ItemGroups.IsItemGroupSking(i.groupID) == skins && !owned.IsItemBought(i.id) && coins.IsEnough(i.price));
        return item?.groupID ?? "";
    }
}
