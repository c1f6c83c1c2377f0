using System.Collections;
using Brannok.Economy.Owned;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Bus;
using Brannok.PlayerData;

namespace Brannok.Economy;

/// <summary>
/// The items the player owns and the one equipped per group: read once the catalogue is in, stored under
/// "boughtItems" and "equipedItems" and mirrored to the backend after every change, merged with the server's lists.
/// </summary>
public sealed class VisualItems : MonoSingleton<VisualItems>
{
    public const string ItemsAttribute = "items";

    private readonly List<int> _userItems = [];

    /// <summary>Server data that arrived before the lists were read; merged right after.</summary>
    private PlayerMergingData? tempMerge;

    /// <summary>Ids of the owned items, in the order acquired.</summary>
    public IReadOnlyList<int> UserItems => _userItems;

    /// <summary>Ids of the equipped items, at most one per group.</summary>
    public List<int> EquipedItems { get; } = [];

    /// <summary>The lists have been read (which waits for the catalogue).</summary>
    public bool IsLoaded { get; private set; }

    public bool IsItemBought(int id) => _userItems.Contains(id);

    public bool IsItemEquiped(int id) => EquipedItems.Contains(id);

    public int GetEquipedItemIdByGroup(string groupId)
    {
        var market = Market.Instance;
        return EquipedItems.Find(id => market.GetItemById(id)?.groupID == groupId);
    }

    /// <summary>Takes the equipped list chosen when the player settled a conflict between two copies of the progress.</summary>
    public void SetDataFromUserResolve(string euipedItemsJson)
    {
        if (ItemIdList.IsUnset(euipedItemsJson))
        {
            EquipedItems.Clear();
            EquipedItems.AddRange(Market.Instance.GetDefaultItemsArray());
            return;
        }

        EquipedItems.Clear();
        // The chosen copy may wear items only it owned so far: they are owned here too from now on.
        EquipedItems.AddRange(ReadEquipped(euipedItemsJson, "the chosen equipment", mustBeOwned: false));
        _userItems.AddRange(EquipedItems.Where(id => !IsItemBought(id)).ToList());
        AcceptChangesItems();
    }

    /// <summary>Stores both lists and pushes them to the backend.</summary>
    public void AcceptChangesItems()
    {
        var owned = ItemIdList.ToJson(_userItems);
        var equipped = ItemIdList.ToJson(EquipedItems);
        PrefsStore.Instance?.SetString(PrefsKeys.BoughtItems, owned);
        PrefsStore.Instance?.SetString(PrefsKeys.EquipedItems, equipped);
        Push(owned, equipped);
    }

    /// <summary>Sends both lists to the backend again, as they are stored (after a server copy that is behind them).</summary>
    public void PushItems() => Push(ItemIdList.ToJson(_userItems), ItemIdList.ToJson(EquipedItems));

    private void Push(string owned, string equipped)
    {
        var network = FindObjectOfType<Network>();
        network?.PushData(PrefsKeys.EquipedItems, equipped);
        network?.PushData(ItemsAttribute, owned);
    }

    protected override void OnEnable()
    {
        MainMessageBus.OnItemPurchased.Receive += OnItemPurchased;
        MainMessageBus.OnItemEquipped.Receive += OnItemEquipped;
        MainMessageBus.OnDataMerge.Receive += OnDataMerge;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnItemPurchased.Receive -= OnItemPurchased;
        MainMessageBus.OnItemEquipped.Receive -= OnItemEquipped;
        MainMessageBus.OnDataMerge.Receive -= OnDataMerge;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        StartRoutine(LoadWhenCatalogueIsIn());
    }

    private IEnumerator LoadWhenCatalogueIsIn()
    {
        yield return Market.Instance.WaitUntilLoaded();
        Load();
    }

    private void Load()
    {
        var prefs = PrefsStore.Instance;
        var defaults = Market.Instance.GetDefaultItemsArray();
        var owned = prefs?.GetString(PrefsKeys.BoughtItems, "") ?? "";
        if (ItemIdList.IsUnset(owned))
        {
            _userItems.AddRange(defaults);
        }
        else
        {
            var (ids, clean) = ItemIdList.Read(owned, id => Market.Instance.GetItemById(id) != null);
            _userItems.AddRange(ids);
            if (!clean)
            {
                Log.Error($"[VisualItems] stored {PrefsKeys.BoughtItems} is not a list of known item ids: {owned}; keeping the known ones and the defaults");
                _userItems.AddRange(defaults.Where(id => !_userItems.Contains(id)));
            }
        }

        var equipped = prefs?.GetString(PrefsKeys.EquipedItems, "") ?? "";
        EquipedItems.AddRange(ItemIdList.IsUnset(equipped) ? defaults : ReadEquipped(equipped, "stored " + PrefsKeys.EquipedItems, mustBeOwned: true));
        IsLoaded = true;
        if (tempMerge is { } waiting)
        {
            tempMerge = null;
            Merge(waiting);
        }
        else
        {
            AcceptChangesItems();
        }

        // Whatever dressed itself before the lists were in shows them now.
        MainMessageBus.OnInventoryUpdated.Send();
    }

    /// <summary>
    /// An equipped list as the visuals need it: known (and, where asked, owned) ids, one per group (the last one wins), and the
    /// group's default where a group has none.
    /// </summary>
    private List<int> ReadEquipped(string text, string what, bool mustBeOwned)
    {
        var market = Market.Instance;
        var (ids, clean) = ItemIdList.Read(text, id => market.GetItemById(id) != null && (!mustBeOwned || IsItemBought(id)));
        var byGroup = new Dictionary<string, int>();
        foreach (var id in ids)
        {
            var group = market.GetGroupIdById(id);
            clean &= !byGroup.ContainsKey(group);
            byGroup[group] = id;
        }

        foreach (var id in market.GetDefaultItemsArray())
        {
            clean &= !byGroup.TryAdd(market.GetGroupIdById(id), id);
        }

        if (!clean)
        {
            Log.Error($"[VisualItems] {what} is not one owned item per group: {text}; repaired");
        }

        return [.. ids.Where(id => byGroup.ContainsValue(id)), .. byGroup.Values.Where(id => !ids.Contains(id))];
    }

    private void OnItemPurchased(int id)
    {
        if (!IsUsable(id, "bought"))
        {
            return;
        }

        if (!IsItemBought(id))
        {
            _userItems.Add(id);
        }

        AcceptChangesItems();
    }

    private void OnItemEquipped(int id)
    {
        if (!IsUsable(id, "equipped"))
        {
            return;
        }

        var group = Market.Instance.GetGroupIdById(id);
        var replaced = EquipedItems.FindLastIndex(e => Market.Instance.GetItemById(e)?.groupID == group);
        if (replaced >= 0)
        {
            EquipedItems.RemoveAt(replaced);
        }

        EquipedItems.Add(id);
        AcceptChangesItems();
    }

    /// <summary>Before the lists are read, a change would overwrite the stored ones; an unknown id has no group to go in.</summary>
    private bool IsUsable(int id, string what)
    {
        if (!IsLoaded)
        {
            Log.Error($"[VisualItems] item {id} {what} before the items were read; ignored");
            return false;
        }

        if (Market.Instance.GetItemById(id) == null)
        {
            Log.Error($"[VisualItems] item {id} {what}, but it is not in the catalogue; ignored");
            return false;
        }

        return true;
    }

    private void OnDataMerge(PlayerMergingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsLoaded)
        {
            tempMerge = data;
            return;
        }

        Merge(data);
    }

    private void Merge(PlayerMergingData data)
    {
        var market = Market.Instance;
        foreach (var id in data.items)
        {
            if (!IsItemBought(id) && market.GetItemById(id) != null)
            {
                _userItems.Add(id);
            }
        }

        // Within a group the higher item id wins.
        foreach (var id in data.usingItems)
        {
            if (market.GetItemById(id) is not { } item)
            {
                continue;
            }

            var local = GetEquipedItemIdByGroup(item.groupID);
            if (local < id)
            {
                EquipedItems.Remove(local);
                EquipedItems.Add(id);
            }
        }

        AcceptChangesItems();
    }
}
