namespace Kavra.Core.MessagePack;

/// <summary>A MessagePack array of the dynamic value tree; its elements are decoded values, maps and arrays.</summary>
public sealed class MPackArray : List<object?>
{
    public MPackArray()
    {
    }

    public MPackArray(int capacity) : base(capacity)
    {
    }
}
