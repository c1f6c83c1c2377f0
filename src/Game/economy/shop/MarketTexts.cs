using Brannok.Core.Localisation;

namespace Brannok.Economy.Shop;

/// <summary>The keys of the market screen's texts.</summary>
public static class MarketTexts
{
    public const string PriceFreeKey = "HOUSING_ITEM_PRICE_FREE";
    public const string TitleKey = "MARKET_TITLE";
    public const string SkinFamilyKey = "MARKET_SKINS";
    public const string RoomFamilyKey = "MARKET_ROOM";
    public const string HintKey = "MARKET_HINT";

    /// <summary>The key of a section tab's name: "MARKET_" and the group.</summary>
    public static string SectionKey(string groupId) => "MARKET_" + groupId;

    public static string PriceFree() => LocaleManager.GetString(PriceFreeKey);
}
