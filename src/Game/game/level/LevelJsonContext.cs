using System.Text.Json.Serialization;

namespace Brannok.Game.Level;

[JsonSerializable(typeof(List<string>))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
