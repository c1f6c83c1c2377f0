using Brannok.Engine;
using Brannok.Engine.Animation;

namespace Brannok.Economy.Appearance;

/// <summary>
/// A character whose twelve body parts swap sprites: each part's sprite-swap component, set where the
/// character is made or else found below it by the part's category.
/// </summary>
public abstract class DressedCharacter : Component
{
    private readonly SkinDresser _dresser = new();

    public SpriteResolver? head { get => _dresser[BodyPart.Head]; set => _dresser[BodyPart.Head] = value; }
    public SpriteResolver? torso { get => _dresser[BodyPart.Torso]; set => _dresser[BodyPart.Torso] = value; }
    public SpriteResolver? lArm { get => _dresser[BodyPart.LeftArm]; set => _dresser[BodyPart.LeftArm] = value; }
    public SpriteResolver? rArm { get => _dresser[BodyPart.RightArm]; set => _dresser[BodyPart.RightArm] = value; }
    public SpriteResolver? lForearm { get => _dresser[BodyPart.LeftForearm]; set => _dresser[BodyPart.LeftForearm] = value; }
    public SpriteResolver? rForearm { get => _dresser[BodyPart.RightForearm]; set => _dresser[BodyPart.RightForearm] = value; }
    public SpriteResolver? lLeg { get => _dresser[BodyPart.LeftLeg]; set => _dresser[BodyPart.LeftLeg] = value; }
    public SpriteResolver? rLeg { get => _dresser[BodyPart.RightLeg]; set => _dresser[BodyPart.RightLeg] = value; }
    public SpriteResolver? lShin { get => _dresser[BodyPart.LeftShin]; set => _dresser[BodyPart.LeftShin] = value; }
    public SpriteResolver? rShin { get => _dresser[BodyPart.RightShin]; set => _dresser[BodyPart.RightShin] = value; }
    public SpriteResolver? lFoot { get => _dresser[BodyPart.LeftFoot]; set => _dresser[BodyPart.LeftFoot] = value; }
    public SpriteResolver? rFoot { get => _dresser[BodyPart.RightFoot]; set => _dresser[BodyPart.RightFoot] = value; }

    /// <summary>Shows the items on the parts; a group without an item (id 0) keeps what its parts show.</summary>
    protected void Dress(int headId, int bodyId, int legsId) => _dresser.Dress(headId, bodyId, legsId);

    protected override void Awake() => _dresser.FindParts(GameObject);
}
