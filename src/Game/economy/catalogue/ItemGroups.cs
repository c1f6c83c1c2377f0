namespace Brannok.Economy.Catalogue;

/// <summary>The catalogue's groups: three hero skins, six room slots.</summary>
public static class ItemGroups
{
    public const string SkinHead = "skinHead";
    public const string SkinBody = "skinBody";
    public const string SkinLegs = "skinLegs";
    public const string RoomWall = "roomWall";
    public const string RoomFloor = "roomFloor";
    public const string RoomWindow = "roomWindow";
    public const string RoomChair = "roomChair";
    public const string RoomLamp = "roomLamp";
    public const string RoomTable = "roomTable";

    public static IReadOnlyList<string> Skins { get; } = [SkinHead, SkinBody, SkinLegs];

    public static IReadOnlyList<string> Rooms { get; } = [RoomWindow, RoomWall, RoomFloor, RoomChair, RoomLamp, RoomTable];

    public static IReadOnlyList<string> All { get; } = [.. Skins, .. Rooms];

    public static bool IsKnown(string group) => All.Contains(group);

    /// <summary>The name of an item's art (its icon, sprite label or room object): the group, an underscore and the id.</summary>
    public static string ArtName(string group, int itemId) => group + "_" + itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A skin is exactly one of the three hero groups; anything else counts as a room item.</summary>
    public static bool IsItemGroupSking(string group) => Skins.Contains(group);
}
