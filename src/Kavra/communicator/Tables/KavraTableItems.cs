using Brannok.Engine;
using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Tables;

/// <summary>The "Items" table: its rows by id (a later row replaces an earlier one of the same id; ids below 1 are dropped).</summary>
public class KavraTableItems : KavraTable
{
    public const string TABLE_NAME = "Items";

    public Dictionary<int, KavraTableItemsItem> Items { get; private set; } = [];

    /// <summary>Empties <see cref="Items"/> and starts loading on <paramref name="component"/>, which owns the routine.</summary>
    public void Load(Component component)
    {
        Items = [];
        StartLoading(component, TABLE_NAME);
    }

    protected override void AddTableItem(ExpandoObject item_data)
    {
        var item = new KavraTableItemsItem(item_data);
        if (item.id > 0)
        {
            Items[item.id] = item;
        }
    }
}
