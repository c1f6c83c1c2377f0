using Brannok.Engine.UI;

namespace Brannok.Economy.Shop;

/// <summary>A section tab of the market and the group (or group prefix) it lists.</summary>
public sealed record MarketToggle(Toggle Toggle, string GroupId);
