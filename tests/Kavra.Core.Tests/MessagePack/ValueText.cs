using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kavra.Core.MessagePack;

namespace Kavra.Core.Tests.MessagePack;

/// <summary>
/// A decoded value as JSON, without the integer widths that only this system's tree keeps, so that it compares
/// with what another implementation decoded: "int:5", "float:1.5", "str:x", "bin:0909", "nil", arrays, and maps
/// as a list of key and value pairs in order.
/// </summary>
internal static class ValueText
{
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Of(object? value) => Node(value)?.ToJsonString(Options) ?? "null";

    private static JsonNode? Node(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "str:" + s,
        byte[] bytes => "bin:" + Convert.ToHexString(bytes),
        float f => "float:" + ((double)f).ToString("R", CultureInfo.InvariantCulture),
        double d => "float:" + d.ToString("R", CultureInfo.InvariantCulture),
        decimal m => "float:" + ((double)m).ToString("R", CultureInfo.InvariantCulture),
        char c => "int:" + (int)c,
        sbyte or short or int or long or byte or ushort or uint or ulong => "int:" + new BigInteger(Convert.ToDecimal(value, CultureInfo.InvariantCulture)),
        MPackMap map => new JsonArray([.. map.Select(entry => new JsonArray(Node(entry.Key), Node(entry.Value)))]),
        System.Collections.IDictionary map => new JsonArray([.. map.Keys.Cast<object?>().Select(key => new JsonArray(Node(key), Node(map[key!])))]),
        System.Collections.IEnumerable list => new JsonObject { ["array"] = new JsonArray([.. list.Cast<object?>().Select(Node)]) },
        _ => throw new ArgumentException($"no text for {value.GetType().Name}"),
    };
}
