using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>One user attribute as the server sends it: its key and value.</summary>
public class UserAttribute(ExpandoObject? data) : KeyedValue(data);
