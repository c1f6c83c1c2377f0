using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A logic tree of the player with its root node.</summary>
public class UserLogicTree
{
    public UserLogicTree(ExpandoObject? data)
    {
        if (data == null)
        {
            return;
        }

        id = data.SafeGetValue("id", 0);
        stringID = data.SafeGetString("stringID", string.Empty);
        node = new UserLogicNode(RecordFields.ObjectAt(data, "node"));
    }

    public int id { get; }

    public string? stringID { get; }

    /// <summary>The root node; without "node" a node with every field at its default and no lists (null for a tree built from nothing).</summary>
    public UserLogicNode? node { get; }
}
