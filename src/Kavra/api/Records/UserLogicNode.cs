using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A node of a logic tree: its tags, results and variables.</summary>
public class UserLogicNode
{
    /// <exception cref="InvalidCastException">A tag is not a string, or a result or variable is not an object.</exception>
    public UserLogicNode(ExpandoObject? data)
    {
        if (data == null)
        {
            return;
        }

        id = data.SafeGetValue("id", 0);
        stringID = data.SafeGetString("stringID", string.Empty);
        treeID = data.SafeGetValue("treeID", 0);
        tags = RecordFields.StringsAt(data, "tags");
        name = data.SafeGetString("name", string.Empty);
        note = data.SafeGetString("note", string.Empty);
        isVisible = data.SafeGetValue("isVisible", false);
        results = RecordFields.ListAt(data, "results", item => new UserLogicResult(item));
        vars = RecordFields.ListAt(data, "vars", item => new UserLogicVar(item));
    }

    public int id { get; }

    public string? stringID { get; }

    public int treeID { get; }

    /// <summary>Null for a node built from nothing.</summary>
    public List<string?>? tags { get; }

    public string? name { get; }

    public string? note { get; }

    public bool isVisible { get; }

    /// <summary>Null for a node built from nothing.</summary>
    public List<UserLogicResult>? results { get; }

    /// <summary>Null for a node built from nothing.</summary>
    public List<UserLogicVar>? vars { get; }
}
