using Brannok.Economy.Catalogue;

namespace Brannok.Economy.Appearance;

/// <summary>One of the hero's swappable body parts: its sprite-library category and the skin group that dresses it.</summary>
public sealed record BodyPart(string Category, string Group)
{
    public static readonly BodyPart Head = new("Head", ItemGroups.SkinHead);
    public static readonly BodyPart Torso = new("Torso", ItemGroups.SkinBody);
    public static readonly BodyPart LeftArm = new("LeftArm", ItemGroups.SkinBody);
    public static readonly BodyPart RightArm = new("RightArm", ItemGroups.SkinBody);
    public static readonly BodyPart LeftForearm = new("LeftForearm", ItemGroups.SkinBody);
    public static readonly BodyPart RightForearm = new("RightForearm", ItemGroups.SkinBody);
    public static readonly BodyPart LeftLeg = new("LeftLeg", ItemGroups.SkinBody);
    public static readonly BodyPart RightLeg = new("RightLeg", ItemGroups.SkinBody);
    public static readonly BodyPart LeftShin = new("LeftShin", ItemGroups.SkinBody);
    public static readonly BodyPart RightShin = new("RightShin", ItemGroups.SkinBody);
    public static readonly BodyPart LeftFoot = new("LeftFoot", ItemGroups.SkinLegs);
    public static readonly BodyPart RightFoot = new("RightFoot", ItemGroups.SkinLegs);

    /// <summary>In the order they are dressed: the body item's parts, then the head, then the feet.</summary>
    public static IReadOnlyList<BodyPart> All { get; } =
        [Torso, LeftArm, RightArm, LeftForearm, RightForearm, LeftLeg, RightLeg, LeftShin, RightShin, Head, LeftFoot, RightFoot];

    /// <summary>The sprite label of an item on this part.</summary>
    public string Label(int itemId) => ItemGroups.ArtName(Group, itemId);
}
