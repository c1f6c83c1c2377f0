/*
 * Keeps the hero's head, body and legs skins in step with the equipped items. Enabling draws at
 * once and subscribes to item and player-data changes; each redraw sorts the equipped ids by group
 * into three remembered ids, then passes them to Dress.
 */
using Brannok.Economy.Catalogue;

namespace Brannok.Economy.Appearance;

/// <summary>Dresses the hero in the equipped skins, and again whenever the items or the player's data change.</summary>
public sealed class CharacterVisualHandler : DressedCharacter
{
    public int _headSkinId { get; private set; }

    public int _bodySkinId { get; private set; }

    public int _legsSkinId { get; private set; }

    protected override void OnEnable() => EquippedLook.Follow(Redraw);

    protected override void OnDisable() => EquippedLook.Unfollow(Redraw);

    private void Redraw()
    {
        // Without item data the hero keeps its present look.
        if (!EquippedLook.TryRead(out var equipped))
        {
            return;
        }

        foreach (var (id, item) in equipped)
        {
            switch (item.groupID)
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

        // An id still 0 leaves its parts untouched.
        Dress(_headSkinId, _bodySkinId, _legsSkinId);
    }
}
