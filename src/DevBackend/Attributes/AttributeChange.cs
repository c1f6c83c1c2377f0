namespace Brannok.DevBackend.Attributes;

/// <summary>One step of a multi-attribute write: "set" (also when empty), "inc", "dec" or "delete".</summary>
public sealed record AttributeChange(string Key, string Action, object? Value)
{
    public const string SET = "set";
    public const string INC = "inc";
    public const string DEC = "dec";
    public const string DELETE = "delete";
}
