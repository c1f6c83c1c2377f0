using Brannok.Economy.Catalogue;

namespace Brannok.Economy;

/// <summary>One entry of the item catalogue, mapped from "items.json" member by member; it prints as its art name.</summary>
public sealed class MarketItem
{
    /// <summary>The price of a default item, owned from the start.</summary>
    public const int DefaultPrice = -1;

    /// <summary>The price of an item that one rewarded advert unlocks.</summary>
    public const int AdvertPrice = 0;

    /// <summary>Item id, unique and never 0 (0 stands for no item).</summary>
    public int id { get; set; }

    public string groupID { get; set; } = "";

    /// <summary>Above 0: coins; 0: one rewarded advert; -1: a default item owned from the start.</summary>
    public int price { get; set; }

    /// <summary>Prize rank for the prize streak; 0 for items that are never prizes.</summary>
    public int rewardID { get; set; }

    public override string ToString() => ItemGroups.ArtName(groupID, id);
}
