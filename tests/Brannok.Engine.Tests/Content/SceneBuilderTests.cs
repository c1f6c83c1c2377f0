/*
 * Builds small scenes from JSON text and checks the objects, components, references and error
 * messages that come out. Build is the common path: it wraps an object list in a scene, reads it,
 * registers a factory for it and loads it through SceneManager, so faults from any of these steps
 * surface in the test. Linker and Painted are the components the data fills, and their names must
 * be registered before a scene mentions them. Other tests use Animator and ShapeRenderer without
 * registering them here.
 */
using System.Numerics;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Tests.Content;

public sealed class SceneBuilderTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    /// <summary>
    /// Registration goes through static calls and names no runtime. A static constructor runs once,
    /// before the first test, so the names are not registered again for each test instance.
    /// </summary>
    static SceneBuilderTests()
    {
        ComponentRegistry.Register<Linker>("Linker");
        ComponentRegistry.Register<Painted>("Painted");
    }

    public void Dispose() => _runtime.Dispose();

    private Scene Build(string objectsJson)
    {
        // The path is only a label here, as the bytes come from memory. It is what the error
        // messages are expected to start with.
        var data = SceneDataReader.Read(System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "S", "objects": {{objectsJson}} }"""), "scenes/S.json");
        // The factory runs inside LoadScene, not at registration, so build errors are thrown from
        // the next line.
        _runtime.Scenes.Register("S", _ => SceneBuilder.Build(data));
        return SceneManager.LoadScene("S");
    }

    [Fact]
    public void Objects_keep_their_transform_activity_and_hierarchy()
    {
        var scene = Build("""[ { "name": "A", "pos": [1, 2], "rot": 30, "scale": 2, "children": [ { "name": "B", "active": false, "scale": [1, -1] } ] } ]""");
        var a = scene.RootObjects.Single();
        var b = a.FindChild("B")!;
        Assert.Equal(new Vector2(1, 2), a.Transform.LocalPosition);
        Assert.Equal(30f, a.Transform.LocalRotation);
        // A single number scales both axes, so 2 becomes (2, 2), whereas B's pair [1, -1] is kept
        // per axis.
        Assert.Equal(new Vector2(2, 2), a.Transform.LocalScale);
        Assert.Equal(new Vector2(1, -1), b.Transform.LocalScale);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void References_by_path_reach_objects_built_later_and_fields_are_set_before_awake()
    {
        // Three kinds of path occur: "." is the component's own object, "./Inner" starts from that
        // object, and "B/C" starts from the scene's roots. B comes after A in the list, so
        // references can be resolved only once all the objects exist.
        var scene = Build("""
            [ { "name": "A", "components": [ { "type": "Linker", "Target": "B/C", "Self": ".", "Child": "./Inner", "Paint": "B/C", "Hidden": 5, "Items": [ { "Where": "B" } ] } ],
                "children": [ { "name": "Inner" } ] },
              { "name": "B", "children": [ { "name": "C", "components": [ { "type": "Painted", "Color": "#FF000080", "Size": [2, 3] } ] } ] } ]
            """);
        var linker = scene.RootObjects[0].GetComponent<Linker>()!;
        var c = scene.RootObjects[1].FindChild("C")!;
        Assert.Same(c.Transform, linker.Target);
        Assert.Same(scene.RootObjects[0], linker.Self);
        Assert.Same(scene.RootObjects[0].FindChild("Inner"), linker.Child);
        // The property's type decides what a path yields: "B/C" gave a Transform for Target and
        // gives the Painted on that object here.
        Assert.Same(c.GetComponent<Painted>(), linker.Paint);
        // This is the value copied during Awake, so it would be 0 if the fields were filled
        // afterwards.
        Assert.Equal(5, linker.HiddenSeenInAwake);
        Assert.Same(scene.RootObjects[1].Transform, linker.Items.Single().Where);
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), c.GetComponent<Painted>()!.Color);
        Assert.Equal(new Vector2(2, 3), c.GetComponent<Painted>()!.Size);
    }

    /// <summary>
    /// Each row holds one mistake and a fragment of the message it must cause. The second row puts
    /// the fault in a nested object, which must be named by its whole path, 'A/B'.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Nope" } ] } ]""", "scenes/S.json: object 'A': unknown component type \"Nope\"")]
    [InlineData("""[ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Linker", "Missing": 1 } ] } ] } ]""", "object 'A/B': Linker has no field \"Missing\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linker", "Target": "Nowhere" } ] } ]""", "no object \"Nowhere\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Linker", "Paint": "A" } ] } ]""", "object \"A\" has no Painted")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Painted", "Color": "red" } ] } ]""", "Painted.Color")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Painted", "Shape": { "star": 1 } } ] } ]""", "a shape needs one of")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Animator", "Controller": { "layers": [ { "states": [ { "name": "S", "clip": "nope" } ] } ] } } ] } ]""", "state 'S' plays the unknown clip 'nope'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Animator", "Controller": { "layers": [ { "states": [ { "name": "S", "next": "T" } ] } ] } } ] } ]""", "leads to the unknown state 'T'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Animator", "Controller": { "layers": [ { "states": [ { "name": "S", "behaviours": [ { "type": "Ghost" } ] } ] } ] } } ] } ]""", "unknown state behaviour type \"Ghost\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Animator", "Controller": { "layers": [ { "states": [ { "name": "S", "clip": { "tracks": [ { "prop": "rot", "keys": [[0, 1, "wobbly"]] } ] } } ] } ] } } ] } ]""", "unknown ease \"wobbly\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Animator", "Controller": { "layers": [ { "states": [ { "name": "S", "clip": { "tracks": [ { "prop": "pos", "keys": [[0, 1]] } ] } } ] } ] } } ] } ]""", "a value must be [x, y]")]
    public void Bad_component_data_names_the_file_the_object_and_the_reason(string objects, string expected)
    {
        // Reading, building and loading all happen inside Build, so the exception type must be the
        // same whichever step finds the fault.
        var error = Assert.Throws<SceneDataException>(() => Build(objects));
        Assert.Contains(expected, error.Message);
        Assert.StartsWith("scenes/S.json", error.Message);
    }

    [Fact]
    public void An_animator_from_data_plays_its_default_state_on_its_children()
    {
        var scene = Build("""
            [ { "name": "A", "components": [ { "type": "Animator", "Controller": {
                  "clips": { "turn": { "length": 1, "loop": true, "tracks": [ { "path": "Arm", "prop": "rot", "keys": [[0, 0], [1, 60]] } ] } },
                  "layers": [ { "name": "Base", "states": [ { "name": "Turn", "clip": "turn" } ] } ] } } ],
                "children": [ { "name": "Arm" } ] } ]
            """);
        // Frames last a sixtieth of a second, so 30 of them reach 0.5 s. The clip turns from 0 to
        // 60 degrees in 1 s, which puts the arm at 30.
        _runtime.RunFrames(30);
        Assert.Equal(30f, scene.RootObjects[0].FindChild("Arm")!.Transform.LocalRotation, 2);
    }

    [Fact]
    public void Shapes_are_read_centred_on_their_anchor()
    {
        var scene = Build("""
            [ { "name": "A", "components": [ { "type": "ShapeRenderer", "Shape": { "rect": [2, 1], "at": [1, 1], "r": 0.2 }, "Fill": "#102030", "SortingLayer": -100, "Order": 3 } ] },
              { "name": "B", "components": [ { "type": "ShapeRenderer", "Shape": { "path": [[0, 0], [1, 1]], "width": 0.1 } } ] } ]
            """);
        var rect = Assert.IsType<RectangleShape>(scene.RootObjects[0].GetComponent<ShapeRenderer>()!.Shape);
        // "at" gives the centre, while Rect starts from a corner: 1 - 2/2 = 0 for x and 1 - 1/2 =
        // 0.5 for y.
        Assert.Equal(new Rect(0, 0.5f, 2, 1), rect.Rect);
        Assert.Equal(0.2f, rect.CornerRadius);
        Assert.Equal(-100, scene.RootObjects[0].GetComponent<ShapeRenderer>()!.SortingLayer);
        var path = Assert.IsType<PathShape>(scene.RootObjects[1].GetComponent<ShapeRenderer>()!.Shape);
        Assert.Equal(0.1f, path.Width);
    }

    /// <summary>
    /// An ordinary class, not a component, used to show that paths are also resolved inside list
    /// items.
    /// </summary>
    public sealed class LinkItem
    {
        public Transform? Where;
    }

    public sealed class Linker : Component
    {
        public Transform? Target { get; set; }
        public GameObject? Self { get; set; }
        public GameObject? Child { get; set; }
        public Painted? Paint { get; set; }
        public List<LinkItem> Items { get; set; } = [];

        /// <summary>
        /// Private, yet filled from the data because of this attribute.
        /// </summary>
        [ContentField]
        private int Hidden { get; set; }

        public int HiddenSeenInAwake { get; private set; }

        /// <summary>
        /// Copying the value at this moment records the order of events, which reading Hidden after
        /// the build could not show.
        /// </summary>
        protected override void Awake() => HiddenSeenInAwake = Hidden;
    }

    public sealed class Painted : Component
    {
        public Color Color { get; set; }
        public Vector2 Size { get; set; }
        public Shape? Shape { get; set; }
    }
}
