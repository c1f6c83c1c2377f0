using System.Text.Json.Serialization;

namespace Brannok.Economy.Owned;

/// <summary>
/// The item lists' JSON, generated at build time: the reflection-based serializer set itself up for every primitive
/// type on its first use, at the first login of a run.
/// </summary>
[JsonSerializable(typeof(IEnumerable<int>))]
[JsonSerializable(typeof(int[]))]
internal sealed partial class ItemIdJsonContext : JsonSerializerContext;
