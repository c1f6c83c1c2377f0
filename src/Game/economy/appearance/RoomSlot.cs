using Brannok.Economy.Catalogue;

namespace Brannok.Economy.Appearance;

/// <summary>One place in the hero's room: the container of its decorations and the group they belong to.</summary>
public sealed record RoomSlot(string Container, string Group)
{
    public static readonly RoomSlot Wall = new("walls", ItemGroups.RoomWall);
    public static readonly RoomSlot Floor = new("floors", ItemGroups.RoomFloor);
    public static readonly RoomSlot Picture = new("pictures", ItemGroups.RoomWindow);
    public static readonly RoomSlot Table = new("tables", ItemGroups.RoomTable);
    public static readonly RoomSlot Lamp = new("lamps", ItemGroups.RoomLamp);
    public static readonly RoomSlot Bed = new("beds", ItemGroups.RoomChair);

    /// <summary>In the order they are redrawn.</summary>
    public static IReadOnlyList<RoomSlot> All { get; } = [Wall, Floor, Picture, Table, Lamp, Bed];

    /// <summary>The name of an item's object in the container.</summary>
    public string ChildName(int itemId) => ItemGroups.ArtName(Group, itemId);
}
