using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Tables;

/// <summary>The base of a remote table's row: the row as loaded and its "id" (0 when absent).</summary>
public class KavraTableItem
{
    public KavraTableItem(ExpandoObject data)
    {
        raw = data ?? throw new ArgumentNullException(nameof(data));
        id = data.SafeGetValue("id", 0);
    }

    public ExpandoObject raw { get; }

    public int id { get; }
}
