namespace Brannok.Economy.Shop;

/// <summary>What a market tile shows of its item.</summary>
public enum MarketItemState
{
    FOR_SALE = 0,
    BOUGHT = 1,
    EQUIPED = 2,
}
