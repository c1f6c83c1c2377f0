namespace Brannok.Engine.Content;

/// <summary>Lets scene data set a non-public field or property of a component (public ones need no mark).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFieldAttribute : Attribute
{
}
