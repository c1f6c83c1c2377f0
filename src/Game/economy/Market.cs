using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Economy;

/// <summary>The market. For now it only remembers which family of items was shown last.</summary>
public sealed class Market : MonoSingleton<Market>
{
    private static readonly RuntimeLocal<MarketType> s_marketType = new();

    /// <summary>The family shown last (class-wide, one per runtime).</summary>
    public static MarketType marketType
    {
        get => s_marketType.Value;
        set => s_marketType.Value = value;
    }
}
