using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brannok.DevBackend.Seed;

/// <summary>The seed's reader, generated at build time: one built by reflection cost every start of the backend tens of milliseconds of CPU.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(SeedData))]
internal sealed partial class SeedJsonContext : JsonSerializerContext;
