using System.Text.Json.Serialization;

namespace Brannok.DevBackend.Http;

/// <summary>
/// The types the HTTP routes answer with as JSON, generated at build time and asked first: each route's set-up asks
/// for the metadata of "object", and an answer for that of its value, which the reflection-based resolver would build
/// at the first request of every start (its default converters included, about a hundred methods compiled at run time).
/// </summary>
[JsonSerializable(typeof(object))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class HttpAnswerJsonContext : JsonSerializerContext;
