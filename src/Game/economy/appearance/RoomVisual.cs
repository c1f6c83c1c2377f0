/*
 * Switches the room's decorations to match the equipped items. Awake finds the containers, then
 * OnEnable redraws at once and on each item or player-data change until OnDisable. A redraw first
 * records the equipped id per slot, then turns children on or off by name.
 */
using Brannok.Engine;

namespace Brannok.Economy.Appearance;

/// <summary>
/// Shows the equipped decorations in the room: in each slot's container exactly the child of the equipped
/// item is on. A slot whose item has no child (or that has no item) shows none.
/// </summary>
public sealed class RoomVisual : Component
{
    /// <summary>
    /// Last equipped id seen per slot; it stays until another item of the same group replaces it,
    /// and a slot never filled reads as 0.
    /// </summary>
    private readonly Dictionary<RoomSlot, int> _slotIds = [];
    private readonly Dictionary<RoomSlot, Transform?> _containers = [];

    public Transform? walls { get => Container(RoomSlot.Wall); set => _containers[RoomSlot.Wall] = value; }
    public Transform? floors { get => Container(RoomSlot.Floor); set => _containers[RoomSlot.Floor] = value; }
    public Transform? pictures { get => Container(RoomSlot.Picture); set => _containers[RoomSlot.Picture] = value; }
    public Transform? beds { get => Container(RoomSlot.Bed); set => _containers[RoomSlot.Bed] = value; }
    public Transform? tables { get => Container(RoomSlot.Table); set => _containers[RoomSlot.Table] = value; }
    public Transform? lamps { get => Container(RoomSlot.Lamp); set => _containers[RoomSlot.Lamp] = value; }

    public int _wallSkinId => SlotId(RoomSlot.Wall);
    public int _floorSkinId => SlotId(RoomSlot.Floor);
    public int _pictureSkinId => SlotId(RoomSlot.Picture);
    public int _bedSkinId => SlotId(RoomSlot.Bed);
    public int _tableSkinId => SlotId(RoomSlot.Table);
    public int _lampSkinId => SlotId(RoomSlot.Lamp);

    public int SlotId(RoomSlot slot) => _slotIds.GetValueOrDefault(slot);

    protected override void Awake()
    {
        foreach (var slot in RoomSlot.All)
        {
            // A container set beforehand wins over the lookup by name.
            if (Container(slot) == null)
            {
                _containers[slot] = Transform.Find(slot.Container);
            }
        }
    }

    protected override void OnEnable() => EquippedLook.Follow(Redraw);

    protected override void OnDisable() => EquippedLook.Unfollow(Redraw);

    private Transform? Container(RoomSlot slot) => _containers.GetValueOrDefault(slot);

    private void Redraw()
    {
        // Stopping here matters: going on with no ids read would switch off children the room
        // already shows.
        if (!EquippedLook.TryRead(out var equipped))
        {
            return;
        }

        foreach (var (id, item) in equipped)
        {
            // Equipped hero skins match no slot and are passed over.
            if (RoomSlot.All.FirstOrDefault(s => s.Group == item.groupID) is { } slot)
            {
                _slotIds[slot] = id;
            }
        }

        foreach (var slot in RoomSlot.All)
        {
            if (Container(slot) is not { } container)
            {
                continue;
            }

            // Wall item 12 gives "roomWall_12", so only a child of exactly that name goes on; with
            // id 0 the name is "roomWall_0".
            var shown = slot.ChildName(SlotId(slot));
            foreach (var child in container.Children)
            {
                child.GameObject.SetActive(child.GameObject.Name == shown);
            }
        }
    }
}
