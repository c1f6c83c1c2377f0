/*
 * Turns the JSON form of an animator controller into an AnimatorController, checking its shape on
 * the way. FromElement does the work for both callers, the serializer through Read and
 * DirectFieldValues directly. It reads the shared clips first, then goes down through layers,
 * states, transitions and behaviours, handing the clip table along so that states can look clips
 * up by name. Malformed data mostly surfaces as a JsonException whose message names the clip,
 * state or layer concerned.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Animation;

namespace Brannok.Engine.Content.Json;

/// <summary>
/// Reads an animator controller:
/// <code>{ "clips": { "wave": { "length": 1, "loop": true,
///             "tracks": [ { "path": "Body/ArmL", "prop": "rot", "keys": [[0, 0], [0.5, 40, "inout"], [1, 0, "inout"]] } ],
///             "events": [[0.5, "SendEvent", "ButtonsShow"]] } },
///   "layers": [ { "name": "Base", "default": "Idle", "any": { "RestartLevel": "Idle" },
///             "states": [ { "name": "Idle", "clip": "wave", "speed": 1, "next": "Other", "on": { "OnBtnCorrect": "Win" },
///                           "behaviours": [ { "type": "AnimationEventCaster", "EventName": "ButtonsShow" } ] } ] } ] }</code>
/// A state's "clip" is a name from "clips" or a clip written in place. Properties: pos, x, y, rot, scale,
/// alpha, tint, active, label. A clip's length defaults to its last key or event.
/// </summary>
internal sealed class AnimatorControllerConverter : JsonConverter<AnimatorController>
{
    /// <summary>
    /// The document is disposed on return, so the controller must be built completely here, from
    /// strings and numbers taken out of the elements.
    /// </summary>
    public override AnimatorController Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return FromElement(document.RootElement);
    }

    /// <summary>
    /// DirectFieldValues calls this first and treats a JsonException as "not read"; the serializer
    /// then comes back through Read, and the second failure is the one reported. Reading must
    /// therefore have no side effects that matter when it runs twice.
    /// </summary>
    public static AnimatorController FromElement(JsonElement controller)
    {
        var root = Expect(controller, JsonValueKind.Object, "the controller");
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var clipTable))
        {
            foreach (var clip in Expect(clipTable, JsonValueKind.Object, "\"clips\"").EnumerateObject())
            {
                // When a clip name appears twice, the later one replaces the earlier.
                clips[clip.Name] = ReadClip(clip.Name, clip.Value);
            }
        }

        if (!root.TryGetProperty("layers", out var layerList))
        {
            throw new JsonException("the controller has no \"layers\"");
        }

        var layers = new List<AnimatorLayer>();
        foreach (var layer in Expect(layerList, JsonValueKind.Array, "\"layers\"").EnumerateArray())
        {
            layers.Add(ReadLayer(layer, clips));
        }

        try
        {
            return new AnimatorController(layers);
        }
        catch (ArgumentException e)
        {
            // ComponentFields does not catch ArgumentException, so a rejection by the model's
            // constructor is rethrown as a JsonException to be reported with the field's name.
            // ReadLayer does the same.
            throw new JsonException(e.Message, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, AnimatorController value, JsonSerializerOptions options)
        => throw new NotSupportedException("Animator controllers are read only.");

    /// <summary>
    /// Only "states" is required. A missing name becomes "Base", a missing "default" is passed on
    /// as null, and a missing "any" gives an empty transition list.
    /// </summary>
    private static AnimatorLayer ReadLayer(JsonElement layer, Dictionary<string, AnimationClip> clips)
    {
        Expect(layer, JsonValueKind.Object, "a layer");
        var name = OptionalString(layer, "name") ?? "Base";
        if (!layer.TryGetProperty("states", out var stateList))
        {
            throw new JsonException($"layer '{name}' has no \"states\"");
        }

        var states = new List<AnimatorState>();
        foreach (var state in Expect(stateList, JsonValueKind.Array, "\"states\"").EnumerateArray())
        {
            states.Add(ReadState(state, clips, name));
        }

        var any = layer.TryGetProperty("any", out var anyTable) ? ReadEventTransitions(anyTable) : [];
        try
        {
            return new AnimatorLayer(name, states, OptionalString(layer, "default"), any);
        }
        catch (ArgumentException e)
        {
            throw new JsonException(e.Message, e);
        }
    }

    private static AnimatorState ReadState(JsonElement state, Dictionary<string, AnimationClip> clips, string layerName)
    {
        Expect(state, JsonValueKind.Object, "a state");
        var name = OptionalString(state, "name") ?? throw new JsonException($"a state of layer '{layerName}' has no \"name\"");
        AnimationClip? clip = null;
        if (state.TryGetProperty("clip", out var clipValue))
        {
            // A string must match a key of the shared table exactly. Any other value is read as a
            // clip in place, which takes the state's name as its own. Without "clip" the state is
            // built with a null clip.
            clip = clipValue.ValueKind == JsonValueKind.String
                ? clips.GetValueOrDefault(clipValue.GetString()!) ?? throw new JsonException($"state '{name}' plays the unknown clip '{clipValue.GetString()}'")
                : ReadClip(name, clipValue);
        }

        var transitions = new List<AnimatorTransition>();
        var next = OptionalString(state, "next");
        if (state.TryGetProperty("on", out var onTable))
        {
            transitions.AddRange(ReadEventTransitions(onTable));
        }

        // Added after the event transitions and without an event name. With "next": "Other" and
        // "on": { "OnBtnCorrect": "Win" } the list is Win on OnBtnCorrect, then Other.
        if (next != null)
        {
            transitions.Add(new AnimatorTransition(next));
        }

        var speed = state.TryGetProperty("speed", out var speedValue) ? JsonValues.Number(speedValue, $"state '{name}' \"speed\"") : 1f;
        return new AnimatorState(name, clip, speed, transitions, ReadBehaviours(state, name));
    }

    /// <summary>
    /// Each property maps an event to a target state, but the constructor takes the target first: {
    /// "RestartLevel": "Idle" } becomes a transition to Idle on RestartLevel.
    /// </summary>
    private static List<AnimatorTransition> ReadEventTransitions(JsonElement table)
    {
        var transitions = new List<AnimatorTransition>();
        foreach (var entry in Expect(table, JsonValueKind.Object, "transitions on events").EnumerateObject())
        {
            transitions.Add(new AnimatorTransition(Expect(entry.Value, JsonValueKind.String, $"the target of \"{entry.Name}\"").GetString()!, entry.Name));
        }

        return transitions;
    }

    /// <summary>
    /// Creates new behaviour instances for each state read. A state without "behaviours" gets an
    /// empty list.
    /// </summary>
    private static List<StateMachineBehaviour> ReadBehaviours(JsonElement state, string stateName)
    {
        var behaviours = new List<StateMachineBehaviour>();
        if (!state.TryGetProperty("behaviours", out var list))
        {
            return behaviours;
        }

        foreach (var entry in Expect(list, JsonValueKind.Array, "\"behaviours\"").EnumerateArray())
        {
            var typeName = OptionalString(entry, "type") ?? throw new JsonException($"a behaviour of state '{stateName}' has no \"type\"");
            // Find also checks the base type, so the name of a registered component is reported as
            // unknown here. The cast and the creation below rely on that check and on the new()
            // constraint of RegisterBehaviour.
            var type = ComponentRegistry.Find<StateMachineBehaviour>(typeName) ?? throw new JsonException($"unknown state behaviour type \"{typeName}\"");
            var behaviour = (StateMachineBehaviour)Activator.CreateInstance(type)!;
            foreach (var field in entry.EnumerateObject())
            {
                // "type" chooses the class and is not a member to set. Every other property must
                // name a settable member, or ComponentFields.Set throws.
                if (field.Name != "type")
                {
                    ComponentFields.Set(behaviour, field.Name, field.Value);
                }
            }

            behaviours.Add(behaviour);
        }

        return behaviours;
    }

    /// <summary>
    /// Serves both the shared table and clips written in place; the name goes into the clip and
    /// into the error messages. Tracks and events are both optional.
    /// </summary>
    private static AnimationClip ReadClip(string name, JsonElement clip)
    {
        Expect(clip, JsonValueKind.Object, $"clip '{name}'");
        var tracks = new List<AnimationTrack>();
        var events = new List<AnimationEvent>();
        if (clip.TryGetProperty("tracks", out var trackList))
        {
            foreach (var track in Expect(trackList, JsonValueKind.Array, $"clip '{name}' \"tracks\"").EnumerateArray())
            {
                tracks.Add(ReadTrack(name, track));
            }
        }

        if (clip.TryGetProperty("events", out var eventList))
        {
            foreach (var entry in Expect(eventList, JsonValueKind.Array, $"clip '{name}' \"events\"").EnumerateArray())
            {
                // The kind is tested first because GetArrayLength throws on anything but an array.
                if (entry.ValueKind != JsonValueKind.Array || entry.GetArrayLength() is < 2 or > 3 || entry[1].ValueKind != JsonValueKind.String)
                {
                    throw new JsonException($"clip '{name}': an event must be [time, \"Function\"] or [time, \"Function\", argument]");
                }

                // A missing argument stays null, which differs from a JSON null written out: that
                // becomes the text "null".
                var argument = entry.GetArrayLength() == 3 ? ArgumentText(entry[2]) : null;
                events.Add(new AnimationEvent(JsonValues.Number(entry[0], $"clip '{name}' event time"), entry[1].GetString()!, argument));
            }
        }

        // The zeros cover empty lists, on which Max would throw. With a track ending at 1 and an
        // event at 0.5 the end is 1; a clip with neither gets 0. A "length" in the data is used
        // instead, even when it is shorter than this.
        var end = Math.Max(tracks.Count > 0 ? tracks.Max(t => t.EndTime) : 0f, events.Count > 0 ? events.Max(e => e.Time) : 0f);
        var length = clip.TryGetProperty("length", out var lengthValue) ? JsonValues.Number(lengthValue, $"clip '{name}' \"length\"") : end;
        if (length < 0)
        {
            throw new JsonException($"clip '{name}' has a negative length");
        }

        // Only a literal true loops; the string "true" or the number 1 counts as false.
        var loop = clip.TryGetProperty("loop", out var loopValue) && loopValue.ValueKind == JsonValueKind.True;
        return new AnimationClip(name, length, loop, tracks, events);
    }

    private static AnimationTrack ReadTrack(string clipName, JsonElement track)
    {
        Expect(track, JsonValueKind.Object, $"a track of clip '{clipName}'");
        var path = OptionalString(track, "path") ?? "";
        var propertyName = OptionalString(track, "prop") ?? throw new JsonException($"clip '{clipName}': a track has no \"prop\"");
        var property = propertyName switch
        {
            "pos" => AnimatedProperty.Position,
            "x" => AnimatedProperty.PositionX,
            "y" => AnimatedProperty.PositionY,
            "rot" => AnimatedProperty.Rotation,
            "scale" => AnimatedProperty.Scale,
            "alpha" => AnimatedProperty.Alpha,
            "tint" => AnimatedProperty.Tint,
            "active" => AnimatedProperty.Active,
            "label" => AnimatedProperty.Label,
            _ => throw new JsonException($"clip '{clipName}': unknown track property \"{propertyName}\""),
        };
        // Missing, not an array and empty all give the same error, so the code below has at least
        // one key to read.
        if (!track.TryGetProperty("keys", out var keyList) || keyList.ValueKind != JsonValueKind.Array || keyList.GetArrayLength() == 0)
        {
            throw new JsonException($"clip '{clipName}': the {propertyName} track of '{path}' has no \"keys\"");
        }

        var where = $"clip '{clipName}', {propertyName} of '{path}'";
        // Discrete tracks hold text and no ease: "active" keys become "true" or "false", others
        // must already be strings. The remaining tracks hold vectors with an ease.
        if (AnimationTrack.IsDiscrete(property))
        {
            // Arrays of the known length: a list of these structs has no code compiled ahead of time.
            var steps = new DiscreteKey[keyList.GetArrayLength()];
            var step = 0;
            foreach (var key in keyList.EnumerateArray())
            {
                var (time, value) = KeyParts(key, where);
                steps[step++] = new DiscreteKey(time, property == AnimatedProperty.Active ? BoolText(value, where) : Expect(value, JsonValueKind.String, where).GetString()!);
            }

            return new AnimationTrack(path, property, steps);
        }

        var keys = new Keyframe[keyList.GetArrayLength()];
        var index = 0;
        foreach (var key in keyList.EnumerateArray())
        {
            var (time, value) = KeyParts(key, where);
            // A key of two parts is linear. For a "rot" track, [0.5, 40, "inout"] becomes time
            // 0.5, value (40, 0, 0, 0) and ease InOut.
            var ease = key.GetArrayLength() == 3 ? Ease(key[2], where) : KeyEase.Linear;
            keys[index++] = new Keyframe(time, KeyValue(property, value, where), ease);
        }

        return new AnimationTrack(path, property, keys);
    }

    /// <summary>
    /// Checks a key's shape and splits off time and value; the optional third part is left to the
    /// caller.
    /// </summary>
    private static (float Time, JsonElement Value) KeyParts(JsonElement key, string where)
    {
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() is < 2 or > 3)
        {
            throw new JsonException($"{where}: a key must be [time, value] or [time, value, \"ease\"]");
        }

        return (JsonValues.Number(key[0], where + " key time"), key[1]);
    }

    /// <summary>
    /// Packs any numeric value into a Vector4 so that one key type serves all these properties:
    /// "pos" [3, 4] gives (3, 4, 0, 0), and single numbers go into the first component with zeros
    /// after it.
    /// </summary>
    private static Vector4 KeyValue(AnimatedProperty property, JsonElement value, string where)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
            case AnimatedProperty.Scale:
                // Scale alone has a shorthand: the number 2 means (2, 2, 0, 0), the same as [2,
                // 2].
                if (property == AnimatedProperty.Scale && value.ValueKind == JsonValueKind.Number)
                {
                    var s = value.GetSingle();
                    return new Vector4(s, s, 0, 0);
                }

                return JsonValues.TryVector(value, out var v) ? new Vector4(v, 0, 0) : throw new JsonException($"{where}: a value must be [x, y]");
            case AnimatedProperty.Tint:
                return JsonValues.Color(value, where);
            default:
                return new Vector4(JsonValues.Number(value, where), 0, 0, 0);
        }
    }

    /// <summary>
    /// Names match by exact case. "back" and "bounce" select the Out forms.
    /// </summary>
    private static KeyEase Ease(JsonElement value, string where)
    {
        var name = Expect(value, JsonValueKind.String, where + " ease").GetString();
        return name switch
        {
            "linear" => KeyEase.Linear,
            "step" => KeyEase.Step,
            "in" => KeyEase.In,
            "out" => KeyEase.Out,
            "inout" => KeyEase.InOut,
            "back" => KeyEase.OutBack,
            "bounce" => KeyEase.OutBounce,
            _ => throw new JsonException($"{where}: unknown ease \"{name}\" (linear, step, in, out, inout, back, bounce)"),
        };
    }

    private static string BoolText(JsonElement value, string where) => value.ValueKind switch
    {
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => throw new JsonException($"{where}: a value must be true or false"),
    };

    /// <summary>
    /// Numbers, objects and arrays keep their JSON source text, so 0.50 stays "0.50" and is not
    /// reformatted.
    /// </summary>
    private static string ArgumentText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => value.GetRawText(),
    };

    /// <summary>
    /// A value of the wrong kind counts as missing: "next": 5 gives no transition, while for a
    /// required name the caller reports it as absent. The element must be an object, since
    /// TryGetProperty throws on other kinds.
    /// </summary>
    private static string? OptionalString(JsonElement element, string property)
        => element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Returns the element itself so that a check can be chained straight into EnumerateArray,
    /// EnumerateObject or GetString, which throw less helpful errors on a wrong kind.
    /// </summary>
    private static JsonElement Expect(JsonElement element, JsonValueKind kind, string what)
        => element.ValueKind == kind ? element : throw new JsonException($"{what} must be a JSON {kind.ToString().ToLowerInvariant()}");
}
