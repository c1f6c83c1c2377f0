using Brannok.Economy.Catalogue;
using Brannok.Engine;
using Brannok.Engine.Animation;

namespace Brannok.Economy.Appearance;

/// <summary>
/// The twelve sprite-swap components of a character, found below it by category where none was set, and
/// dressed with one item per skin group.
/// </summary>
public sealed class SkinDresser
{
    private readonly Dictionary<BodyPart, SpriteResolver?> _parts = [];

    public SpriteResolver? this[BodyPart part]
    {
        get => _parts.GetValueOrDefault(part);
        set => _parts[part] = value;
    }

    /// <summary>Fills the parts still unset with the resolvers below <paramref name="root"/> of their category.</summary>
    public void FindParts(GameObject root)
    {
        var resolvers = root.GetComponentsInChildren<SpriteResolver>(includeInactive: true);
        foreach (var part in BodyPart.All)
        {
            if (this[part] == null)
            {
                this[part] = Array.Find(resolvers, r => r.GetCategory() == part.Category);
            }
        }
    }

    /// <summary>Shows each item on its parts; a group without an item (id 0) keeps what its parts show.</summary>
    public void Dress(int headId, int bodyId, int legsId)
    {
        foreach (var part in BodyPart.All)
        {
            var id = part.Group switch
            {
                ItemGroups.SkinHead => headId,
                ItemGroups.SkinBody => bodyId,
                _ => legsId,
            };
            if (id != 0)
            {
                this[part]?.SetCategoryAndLabel(part.Category, part.Label(id));
            }
        }
    }
}
