using System.Numerics;
using System.Text.Json;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tests.Content;

public sealed class DirectFieldValuesTests
{
    public static TheoryData<Type, string> PlainValues => new()
    {
        { typeof(int), "42" },
        { typeof(int), "-7" },
        { typeof(float), "0.03" },
        { typeof(float), "-1.5e3" },
        { typeof(bool), "true" },
        { typeof(bool), "false" },
        { typeof(string), "\"skin\\u0041 \\\"1\\\"\"" },
        { typeof(string), "\"\"" },
        { typeof(Vector2), "[0, -1.16]" },
        { typeof(Vector2), "2" },
        { typeof(Color), "\"#4A2C1A\"" },
        { typeof(Color), "[1, 0.5, 0]" },
        { typeof(Color?), "\"#3A1F1030\"" },
        { typeof(Shape), """{ "ellipse": [1.1, 0.2], "at": [0, -1.16] }""" },
        { typeof(Shape), """{ "rect": [2, 1], "r": 0.1 }""" },
        { typeof(Shape), """{ "circle": 0.5, "at": [1, 1] }""" },
        { typeof(Shape), """{ "poly": [[0, 0], [1, 0], [0, 1]] }""" },
        { typeof(Shape), """{ "path": [[0, 0], [1, 1]], "width": 0.1, "closed": true }""" },
        { typeof(Shadow?), """{ "color": "#00000040", "offset": [0, -0.1], "softness": 0.1 }""" },
        { typeof(Shadow), "{}" },
        { typeof(Dictionary<string, string[]>), """{ "Head": ["skinHead_1", "skinHead_2"], "Torso": [] }""" },
    };

    /// <summary>Values the serializer must read, or reject with its own message.</summary>
    public static TheoryData<Type, string> ValuesForTheSerializer => new()
    {
        { typeof(int), "1.5" },
        { typeof(int), "3000000000" },
        { typeof(int), "\"3\"" },
        { typeof(int), "null" },
        { typeof(float), "1e40" },
        { typeof(float), "\"1\"" },
        { typeof(bool), "1" },
        { typeof(string), "null" },
        { typeof(string), "3" },
        { typeof(Vector2), "[1]" },
        { typeof(Color), "\"#12\"" },
        { typeof(Color?), "null" },
        { typeof(Shape), """{ "poly": [[0, 0], [1, 1]] }""" },
        { typeof(Shape), "null" },
        { typeof(Shadow?), "[]" },
        { typeof(Dictionary<string, string[]>), """{ "Head": ["a", null] }""" },
        { typeof(Dictionary<string, string[]>), """{ "Head": ["a"], "Head": ["b"] }""" },
        { typeof(Dictionary<string, string[]>), """{ "Head": "a" }""" },
        { typeof(long), "1" },
        { typeof(LoadSceneMode), "\"Additive\"" },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void A_plain_value_is_read_as_the_serializer_reads_it(Type type, string json)
    {
        using var document = JsonDocument.Parse(json);

        Assert.True(DirectFieldValues.TryRead(type, document.RootElement, out var read));

        Assert.Equivalent(document.RootElement.Deserialize(type, ContentJson.Options), read, strict: true);
        Assert.IsType(Nullable.GetUnderlyingType(type) ?? type, read, exactMatch: !type.IsAbstract);
    }

    [Theory]
    [MemberData(nameof(ValuesForTheSerializer))]
    public void Anything_but_a_plain_value_of_a_listed_type_is_left_to_the_serializer(Type type, string json)
    {
        using var document = JsonDocument.Parse(json);

        Assert.False(DirectFieldValues.TryRead(type, document.RootElement, out _));
    }
}
