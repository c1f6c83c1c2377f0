using Brannok.Economy.Catalogue;
using Brannok.Engine;
using Brannok.Game.Bus;

namespace Brannok.Economy.Appearance;

/// <summary>Dresses the hero in the equipped skins, and again whenever the items or the player's data change.</summary>
public sealed class CharacterVisualHandler : DressedCharacter
{
    public int _headSkinId { get; private set; }

    public int _bodySkinId { get; private set; }

    public int _legsSkinId { get; private set; }

    protected override void OnEnable()
    {
        Redraw();
        MainMessageBus.OnInventoryUpdated.Receive += Redraw;
        MainMessageBus.OnUserDataChange.Receive += Redraw;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnInventoryUpdated.Receive -= Redraw;
        MainMessageBus.OnUserDataChange.Receive -= Redraw;
    }

    private void Redraw()
    {
        // Only what a running game has: a story or a room shown without the game's items keeps its own look.
        if (FindObjectOfType<VisualItems>() is not { IsLoaded: true } owned || FindObjectOfType<Market>() is not { } market)
        {
            return;
        }

        foreach (var id in owned.EquipedItems)
        {
            switch (market.GetItemById(id)?.groupID)
            {
                case ItemGroups.SkinHead:
                    _headSkinId = id;
                    break;
                case ItemGroups.SkinBody:
                    _bodySkinId = id;
                    break;
                case ItemGroups.SkinLegs:
                    _legsSkinId = id;
                    break;
            }
        }

        Dress(_headSkinId, _bodySkinId, _legsSkinId);
    }
}
