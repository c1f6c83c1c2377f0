/*
 * Start collects the tiles, hooks up the tabs and opens the family remembered in the static
 * Market.marketType. After that, family buttons arrive as named events and tabs as toggle changes.
 * Both paths end in OnSectionChanged, which replaces the current item list, and then in Refresh,
 * which paints that list onto the fixed set of tiles. Inventory updates call Refresh alone, so the
 * same section is repainted with the new ownership. The object references and toggle lists must be
 * filled before Start runs.
 */
using System.Collections;
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.PlayerData;

namespace Brannok.Economy.Shop;

/// <summary>
/// The market screen: two families (Brannok's skins, the room) with section tabs, a grid of item tiles, a
/// badge on each family button while it has something the player could buy, and a one-time hint.
/// </summary>
public sealed class MarketUi : Component
{
    public const string SkinEvent = "OnBtnSkin";
    public const string RoomEvent = "OnBtnRoom";
    public const float BadgeSeconds = 0.5f;

    /// <summary>
    /// These ids are listed when nothing in the family can be bought. OpenFamily lights the first
    /// tab in that case, so each id has to name the first group of its family for tab and tiles to
    /// agree.
    /// </summary>
    public const string skinDefaultGroupId = "skinHead";
    public const string roomDefaultGroupId = "roomWindow";

    private readonly List<MarketItemButton> _marketItemButtons = [];
    private List<MarketItem> _currentMarketItems = [];
    private Routine? _badgeLoop;

    public Transform? _buttonsRoot { get; set; }

    public GameObject? _roomTabs { get; set; }

    public GameObject? _skinTabs { get; set; }

    public GameObject? _skinIndicator { get; set; }

    public GameObject? _roomIndicator { get; set; }

    public GameObject? _tutorIndicator { get; set; }

    /// <summary>Brannok and the room as the equipped items dress them, shown with their family.</summary>
    public GameObject? _skinPreview { get; set; }

    public GameObject? _roomPreview { get; set; }

    public List<MarketToggle> _roomToggles { get; } = [];

    public List<MarketToggle> _skinToggles { get; } = [];

    public IReadOnlyList<MarketItem> CurrentMarketItems => _currentMarketItems;

    public IReadOnlyList<MarketItemButton> MarketItemButtons => _marketItemButtons;

    /// <summary>The named game events of the family buttons; any other name is ignored.</summary>
    public void OnGameEvent(string eventName)
    {
        if (eventName is not (SkinEvent or RoomEvent))
        {
            return;
        }

        // Choosing a family dismisses the hint; changing tabs leaves it up.
        _tutorIndicator?.SetActive(false);
        OpenFamily(eventName == SkinEvent ? MarketType.SKIN : MarketType.ROOM);
    }

    public void OnSectionChanged(string groupId)
    {
        _currentMarketItems = Market.Instance.GetItemsByGroup(groupId);
        Refresh();
    }

    protected override void Start()
    {
        if (_buttonsRoot != null)
        {
            // Child order decides which item a tile gets, and OfType drops children that have no
            // MarketItemButton. The tiles are built inactive, so the walk has to include inactive
            // children.
            _marketItemButtons.AddRange(_buttonsRoot.Children.Select(c => c.GameObject.GetComponent<MarketItemButton>()).OfType<MarketItemButton>());
        }

        foreach (var tab in _skinToggles.Concat(_roomToggles))
        {
            tab.Toggle.OnValueChanged.AddListener(on => OnTabChanged(tab, on));
        }

        CheckHint();
        _badgeLoop = StartRoutine(BadgeLoop());
        OpenFamily(Market.marketType);
    }

    protected override void OnEnable() => MainMessageBus.OnInventoryUpdated.Receive += Refresh;

    protected override void OnDisable()
    {
        MainMessageBus.OnInventoryUpdated.Receive -= Refresh;
        StopRoutine(_badgeLoop);
        _badgeLoop = null;
    }

    private void CheckHint()
    {
        var prefs = PrefsStore.Instance;
        var market = Market.Instance;
        // The flag is stored as soon as the hint shows. With nothing on offer it stays 0, so a
        // later opening can still show the hint; without a prefs store it reads as 0.
        if ((prefs?.GetInt(PrefsKeys.Tutor, 0) ?? 0) == 0 && (market.IsAvaliabeItemInSkins().Length > 0 || market.IsAvaliabeItemInHousing().Length > 0))
        {
            _tutorIndicator?.SetActive(true);
            prefs?.SetInt(PrefsKeys.Tutor, 1);
        }
    }

    private IEnumerator BadgeLoop()
    {
        var market = Market.Instance;
        while (true)
        {
            _roomIndicator?.SetActive(market.IsAvaliabeItemInHousing().Length > 0);
            _skinIndicator?.SetActive(market.IsAvaliabeItemInSkins().Length > 0);
            // Waiting in real time keeps the badges current even while game time is stopped. The
            // first update comes before the first wait.
            yield return new WaitForSecondsRealtime(BadgeSeconds);
        }
    }

    private void OpenFamily(MarketType type)
    {
        var market = Market.Instance;
        // Holds the id of a group with something to buy, or an empty string when there is none; it
        // decides both the lit tab and the listed items.
        var group = type == MarketType.ROOM ? market.IsAvaliabeItemInHousing() : market.IsAvaliabeItemInSkins();
        Market.marketType = type;
        var skins = type == MarketType.SKIN;
        _skinTabs?.SetActive(skins);
        _roomTabs?.SetActive(!skins);
        _skinPreview?.SetActive(skins);
        _roomPreview?.SetActive(!skins);
        var tabs = skins ? _skinToggles : _roomToggles;
        var tab = group.Length == 0 ? tabs.FirstOrDefault() : tabs.FirstOrDefault(t => t.GroupId == group);
        if (tab != null)
        {
            Select(tabs, tab);
        }

        // Select lights the tab without notifying, so the tiles change only through this call.
        OnSectionChanged(group.Length > 0 ? group : skins ? skinDefaultGroupId : roomDefaultGroupId);
    }

    private void OnTabChanged(MarketToggle tab, bool on)
    {
        var tabs = _skinToggles.Contains(tab) ? _skinToggles : _roomToggles;
        if (!on)
        {
            // Tabs act as a group: the one selected stays on until another is chosen.
            tab.Toggle.SetIsOnWithoutNotify(true);
            return;
        }

        Select(tabs, tab);
        OnSectionChanged(tab.GroupId);
    }

    private static void Select(List<MarketToggle> tabs, MarketToggle selected)
    {
        foreach (var tab in tabs)
        {
            // Setting the state silently keeps OnTabChanged from running again for the tabs
            // touched here.
            tab.Toggle.SetIsOnWithoutNotify(ReferenceEquals(tab, selected));
        }
    }

    private void Refresh()
    {
        var owned = VisualItems.Instance;
        for (var i = 0; i < _marketItemButtons.Count; i++)
        {
            var tile = _marketItemButtons[i];
            // The tiles drive the loop: with 6 tiles and 4 items, the tiles at 4 and 5 are hidden.
            if (i >= _currentMarketItems.Count)
            {
                tile.GameObject.SetActive(false);
                continue;
            }

            var item = _currentMarketItems[i];
            tile.GameObject.SetActive(true);
            // Equipped is tested first, so an item that is both bought and equipped shows as
            // equipped.
            tile.Show(item, owned.IsItemEquiped(item.id) ? MarketItemState.EQUIPED : owned.IsItemBought(item.id) ? MarketItemState.BOUGHT : MarketItemState.FOR_SALE);
        }
    }
}
