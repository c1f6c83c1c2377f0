using Brannok.Economy;
using Brannok.Economy.Catalogue;
using Brannok.Economy.Shop;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.AutoPlay;

/// <summary>
/// The scripted player's visit to the market: it picks the cheapest coin item it can afford and does not own,
/// opens its family and section, taps its tile (which buys and equips it) and leaves.
/// </summary>
internal sealed class MarketShopper
{
    private MarketItem? _target;
    private bool _chosen;

    /// <summary>The next thing to tap on the market screen and what it is for; the back button (leaving) once the visit is over.</summary>
    public (Component? Element, string What, bool Leaves) NextTap(UIPopup screen)
    {
        var ui = screen.GetComponent<MarketUi>()!;
        if (!_chosen)
        {
            _chosen = true;
            _target = Cheapest();
        }

        if (_target == null || VisualItems.Instance.IsItemBought(_target.id))
        {
            return (screen.GameObject.FindChild("Screen/BackButton")?.GetComponent<Button>(), "leaves the market", true);
        }

        var skins = ItemGroups.IsItemGroupSking(_target.groupID);
        if ((skins ? ui._skinTabs : ui._roomTabs) is not { ActiveSelf: true })
        {
            return (screen.GameObject.FindChild(skins ? "Screen/SkinButton" : "Screen/RoomButton")?.GetComponent<Button>(), skins ? "opens the skins" : "opens the room", false);
        }

        if (!ui.CurrentMarketItems.Contains(_target))
        {
            var tab = (skins ? ui._skinToggles : ui._roomToggles).FirstOrDefault(t => t.GroupId == _target.groupID);
            return (tab?.Toggle, "opens " + _target.groupID, false);
        }

        var tile = ui.MarketItemButtons.FirstOrDefault(b => b.GameObject.ActiveInHierarchy && ReferenceEquals(b._itemData, _target));
        return (tile?._button, $"buys {_target} for {_target.price}", false);
    }

    private static MarketItem? Cheapest()
    {
        var owned = VisualItems.Instance;
        var coins = Currency.Instance;
        return Market.Instance.Items
            .Where(i => i.price > 0 && !owned.IsItemBought(i.id) && coins.IsEnough(i.price))
            .OrderBy(i => i.price)
            .FirstOrDefault();
    }
}
