using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Economy.Appearance;

/// <summary>
/// What a hero or a room shown in the running game wears: the equipped items with their catalogue entries, and a
/// redraw whenever the items or the player's data change.
/// </summary>
internal static class EquippedLook
{
    /// <summary>Draws now and again on every change, until <see cref="Unfollow"/>.</summary>
    public static void Follow(Action redraw)
    {
        redraw();
        MainMessageBus.OnInventoryUpdated.Receive += redraw;
        MainMessageBus.OnUserDataChange.Receive += redraw;
    }

    public static void Unfollow(Action redraw)
    {
        MainMessageBus.OnInventoryUpdated.Receive -= redraw;
        MainMessageBus.OnUserDataChange.Receive -= redraw;
    }

    /// <summary>
    /// The equipped items the catalogue knows. False outside a running game: a story or a room shown without the
    /// game's items keeps its own look.
    /// </summary>
    public static bool TryRead(out List<(int Id, MarketItem Item)> equipped)
    {
        equipped = [];
        if (EngineObject.FindObjectOfType<VisualItems>() is not { IsLoaded: true } owned
            || EngineObject.FindObjectOfType<Market>() is not { } market)
        {
            return false;
        }

        foreach (var id in owned.EquipedItems)
        {
            if (market.GetItemById(id) is { } item)
            {
                equipped.Add((id, item));
            }
        }
        return true;
    }
}
