namespace Kavra.Core.Dynamic;

/// <summary>An object that can present itself as a dynamic map, e.g. for the service client's outgoing conversion.</summary>
public interface IExpandoObjectConvertable
{
    ExpandoObject ConvertToExpandoObject();
}
