using Brannok.Engine;

namespace Brannok.Economy.UI;

/// <summary>Marks a popup laid out around the coin counter: while it is the topmost popup, the counter is drawn over it.</summary>
public sealed class CoinCounterHost : Component
{
}
