using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brannok.DevBackend.Seed;

/// <summary>The seed's reader generated at build time: a reflection-built one took most of the backend's start.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(SeedData))]
internal sealed partial class SeedJsonContext : JsonSerializerContext;
