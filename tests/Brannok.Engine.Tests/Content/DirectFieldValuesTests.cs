/*
 * Compares DirectFieldValues, which reads field values straight from JSON elements, with the JSON
 * serializer it stands in for. Three tables drive the tests: values it must read itself, values it
 * must decline, and references to scene objects that may go either way. Where it accepts a value,
 * the serializer reads the same element with ContentJson.Options and both results must match.
 * Where it declines, only the false return is checked. A change in what TryRead accepts therefore
 * means moving rows between the tables.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Animation;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tests.Content;

public sealed class DirectFieldValuesTests : IDisposable
{
    /// <summary>
    /// Only Dispose reads this field. Creating it gives the game objects of the reference test a
    /// runtime to live in, since their constructor is not passed one.
    /// </summary>
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Each row must be accepted by TryRead. They include the less obvious spellings: escaped
    /// characters in strings, a single number for a Vector2, an empty object for a Shadow, and null
    /// as a list item or as the value of a nullable field.
    /// </summary>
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
        { typeof(Dictionary<string, string>), """{ "title": "Level \u00e9", "empty": "" }""" },
        { typeof(List<Vector2>), "[[0, 1], [2.5, -3], 4]" },
        { typeof(List<int>), "[]" },
        { typeof(List<Step>), """[{ "Delay": 0.5, "At": [1, 2] }, { "Name": "b" }, {}, null]""" },
        { typeof(List<Color?>), """["#FFFFFF", null]""" },
        { typeof(Step), """{ "Name": null, "Path": null }""" },
        { typeof(Step), """{ "Name": "a", "Delay": 2, "Path": [[0, 0]] }""" },
        {
            typeof(AnimatorController),
            """
            { "clips": { "wave": { "length": 1, "loop": true, "tracks": [ { "path": "Body", "prop": "rot", "keys": [[0, 0], [0.5, 40, "inout"]] } ],
                                   "events": [[0.5, "SendEvent", "ButtonsShow"]] } },
              "layers": [ { "name": "Base", "default": "Idle", "any": { "Restart": "Idle" },
                            "states": [ { "name": "Idle", "clip": "wave", "speed": 2, "next": "Other", "on": { "Win": "Other" } }, { "name": "Other" } ] } ] }
            """
        },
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
        { typeof(Dictionary<string, string>), """{ "a": 1 }""" },
        { typeof(Dictionary<string, string>), """{ "a": null }""" },
        { typeof(Dictionary<string, string>), """{ "a": "x", "a": "y" }""" },
        { typeof(List<Vector2>), "[[0, 1], [1]]" },
        { typeof(List<Vector2>), "[null]" },
        { typeof(List<Vector2>), "{}" },
        { typeof(Step), """{ "delay": 1 }""" },
        { typeof(Step), """{ "Delay": null }""" },
        { typeof(Step), """{ "Delay": 1, "Delay": 2 }""" },
        { typeof(Step), "[]" },
        { typeof(WithProperty), """{ "Delay": 1 }""" },
        { typeof(WithRenamedField), """{ "delay": 1 }""" },
        { typeof(AnimatorController), """{ "clips": {} }""" },
        { typeof(AnimatorController), """{ "layers": [ { "states": [ { "name": "Idle", "clip": "missing" } ] } ] }""" },
        { typeof(ImageSource), "\"images/a.png\"" },
        { typeof(Transform), "\"Root\"" },
        { typeof(long), "1" },
        { typeof(LoadSceneMode), "\"Additive\"" },
    };

    /// <summary>References by path into a small scene: Root (with a Marker) and its child Hand.</summary>
    public static TheoryData<Type, string, bool> References => new()
    {
        { typeof(GameObject), "\"Root/Hand\"", true },
        { typeof(Transform), "\"Root\"", true },
        { typeof(Marker), "\"Root\"", true },
        { typeof(Component), "\"Root\"", true },
        { typeof(List<Transform>), "[\"Root\", \"Root/Hand\"]", true },
        { typeof(Held), """{ "Where": "Root/Hand", "At": [1, 0] }""", true },
        { typeof(Held), """{ "Where": null }""", true },
        { typeof(List<Transform>), "[null, \"Root\"]", true },
        { typeof(Marker), "\"Root/Hand\"", false },
        { typeof(Transform), "\"Root/Foot\"", false },
        { typeof(Transform), "\"Nowhere\"", false },
        { typeof(Transform), "\"./Hand\"", false },
        { typeof(GameObject), "3", false },
        { typeof(List<Transform>), "[\"Root\", \"Root/Foot\"]", false },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void A_plain_value_is_read_as_the_serializer_reads_it(Type type, string json)
    {
        // The element reads from the document's memory, so the document has to stay open until
        // both readers are done.
        using var document = JsonDocument.Parse(json);

        Assert.True(DirectFieldValues.TryRead(type, document.RootElement, out var read));

        // The serializer's own result is the expected value, so no row needs one written out.
        // Strict comparison also fails on members that only one side has.
        Assert.Equivalent(document.RootElement.Deserialize(type, ContentJson.Options), read, strict: true);
        // A boxed Color? is just a Color, so the nullable wrapper is removed before comparing
        // types. An abstract type can have no instance of its own, so for it any derived type
        // passes.
        Assert.IsType(Nullable.GetUnderlyingType(type) ?? type, read, exactMatch: !type.IsAbstract);
    }

    [Theory]
    [MemberData(nameof(References))]
    public void References_resolve_in_the_scene_being_built_as_the_serializer_resolves_them(Type type, string json, bool direct)
    {
        var root = new GameObject("Root");
        // Only Root carries a Marker. That is why "Root" resolves for a Marker field while
        // "Root/Hand" has to be declined, although the object exists.
        root.AddComponent<Marker>();
        _ = new GameObject("Hand", root.Transform);
        using var document = JsonDocument.Parse(json);
        // Neither reader is passed the scene, so both must run inside this scope to find the roots
        // by path.
        using var scope = new SceneBuildContext([root], bundle: null).Enter();

        Assert.Equal(direct, DirectFieldValues.TryRead(type, document.RootElement, out var read));

        // Declined rows stop here, because the serializer may well reject them too, as with a path
        // that leads to no object.
        if (direct)
        {
            var expected = document.RootElement.Deserialize(type, ContentJson.Options);
            // Flattening both results to the objects they refer to shows that the same scene
            // objects were found, not merely similar ones.
            Assert.Equal(Identities(expected), Identities(read));
        }
    }

    [Theory]
    [MemberData(nameof(ValuesForTheSerializer))]
    public void Anything_but_a_plain_value_of_a_listed_type_is_left_to_the_serializer(Type type, string json)
    {
        using var document = JsonDocument.Parse(json);

        // Rows get here for different reasons. Some values do not fit: 3000000000 is above the int
        // limit of 2147483647, and 1e40 is beyond the float range. Others have an ordinary value
        // but a type that is left alone, such as 1 for a long.
        Assert.False(DirectFieldValues.TryRead(type, document.RootElement, out _));
    }

    /// <summary>What a read value refers to, item by item and field by field, compared by identity.</summary>
    private static object?[] Identities(object? value) => value switch
    {
        System.Collections.IList list => [.. list.Cast<object?>().SelectMany(Identities)],
        Held held => [held.Where, held.At],
        _ => [value],
    };

    public sealed class Step
    {
        /// <summary>
        /// Names must match exactly: "Delay" is read directly, while "delay", a null or a repeated
        /// "Delay" goes to the serializer.
        /// </summary>
        public float Delay;
        /// <summary>
        /// The unusual default exposes skipped fields: an item written as {} must keep (9, 9), not
        /// end up as (0, 0).
        /// </summary>
        public Vector2 At = new(9, 9);
        public string? Name;
        public List<Vector2>? Path;
    }

    /// <summary>
    /// Declined because Delay is a property here and not a field, even though the JSON is the same
    /// as for Step.
    /// </summary>
    public sealed class WithProperty
    {
        public float Delay { get; set; }
    }

    public sealed class WithRenamedField
    {
        /// <summary>
        /// The attribute makes the JSON name differ from the field name, so the row with "delay"
        /// must be left to the serializer.
        /// </summary>
        [JsonPropertyName("delay")]
        public float Delay;
    }

    /// <summary>
    /// Mixes a scene reference with a plain value in one object. Identities compares these fields
    /// one by one, so a field added here must be added there as well.
    /// </summary>
    public sealed class Held
    {
        public Transform? Where;
        public Vector2 At;
    }

    /// <summary>
    /// Empty on purpose of the lookup: only its presence on an object matters.
    /// </summary>
    public sealed class Marker : Component
    {
    }
}
