using Brannok.Core.Localisation;

namespace Brannok.Economy.Shop;

/// <summary>The market screen's texts, in one place for the localisation layer.</summary>
public static class MarketTexts
{
    public const string PriceFreeKey = "HOUSING_ITEM_PRICE_FREE";
    public const string Title = "Market";
    public const string SkinFamily = "Brannok";
    public const string RoomFamily = "Room";
    public const string Hint = "New things to buy!";
    public const string Equipped = "ON";

    public static IReadOnlyDictionary<string, string> SectionNames { get; } = new Dictionary<string, string>
    {
        ["skinHead"] = "Hats",
        ["skinBody"] = "Outfits",
        ["skinLegs"] = "Shoes",
        ["roomWindow"] = "Windows",
        ["roomWall"] = "Walls",
        ["roomFloor"] = "Floors",
        ["roomChair"] = "Chairs",
        ["roomLamp"] = "Lamps",
        ["roomTable"] = "Tables",
    };

    /// <summary>The advert price's text; the English word while no strings file has the key.</summary>
    public static string PriceFree()
    {
        var text = LocaleManager.GetString(PriceFreeKey);
        return text == PriceFreeKey ? "FREE" : text;
    }
}
