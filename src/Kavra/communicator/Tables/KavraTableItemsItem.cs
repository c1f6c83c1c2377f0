/*
 * Turns one loaded row into read-only typed values, some from the row itself and some from its
 * nested "attrs", with zero or empty text as defaults. KavraTableItems builds one per row and
 * indexes it by the id the base constructor reads.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Tables;

/// <summary>A row of the "Items" table; it must carry its "attrs" as an object.</summary>
public class KavraTableItemsItem : KavraTableItem
{
    /// <exception cref="InvalidDataException">The row has no "attrs" object.</exception>
    public KavraTableItemsItem(ExpandoObject data) : base(data)
    {
        // Throwing here costs more than this row: KavraTable.Take catches it and leaves Loaded
        // false, so the whole file is downloaded again while attempts remain. Rows added before it
        // stay in Items.
        var attrs = data["attrs"] as ExpandoObject ?? throw new InvalidDataException($"item {id} has no \"attrs\" object");
        name = data.SafeGetString("name", string.Empty);
        note = data.SafeGetString("note", string.Empty);
        type = data.SafeGetString("type", string.Empty);
        typeID = data.SafeGetValue("typeID", 0);
        stringID = data.SafeGetString("stringID", string.Empty);
        slotID = data.SafeGetString("slotID", string.Empty);
        groupID = data.SafeGetValue("groupID", 0);
        bundleID = attrs.SafeGetValue("bundleID", 0);
        effectID = attrs.SafeGetValue("effectID", 0);
        effectTime = attrs.SafeGetValue("effectTime", 0);
        maxAmount = attrs.SafeGetValue("maxAmount", 0);
    }

    public string name { get; }

    public string note { get; }

    public string type { get; }

    public int typeID { get; }

    public string stringID { get; }

    public string slotID { get; }

    public int groupID { get; }

    public int bundleID { get; }

    public int effectID { get; }

    public int effectTime { get; }

    public int maxAmount { get; }
}
