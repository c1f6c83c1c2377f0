namespace Brannok.Economy;

/// <summary>The market's two families of items.</summary>
public enum MarketType
{
    SKIN = 0,
    ROOM = 1,
}
