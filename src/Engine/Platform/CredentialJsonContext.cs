using System.Text.Json.Serialization;

namespace Brannok.Engine.Platform;

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJsonContext : JsonSerializerContext;
