/*
 * Parses scene JSON into SceneData records that can outlive the parsed document. The byte overload
 * parses and hands the root element to the other overload, which walks the tree through a Context
 * that holds the file name for error messages. ReadObjects and ReadObject call each other down the
 * "children" lists, extending the object path at each level. A missing optional member gets a
 * default, while one of the wrong kind throws a SceneDataException.
 */
using System.Numerics;
using System.Text.Json;

namespace Brannok.Engine.Content;

/// <summary>
/// Reads scene data JSON:
/// <code>{ "name": "LoadableLevel1", "objects": [ { "name": "Hero", "pos": [0, -1], "rot": 0, "scale": [1, 1],
///   "active": true, "components": [ { "type": "Animator", ... } ], "children": [ ... ] } ] }</code>
/// Only the structure is checked here; component types and fields are checked when the scene is built.
/// </summary>
public static class SceneDataReader
{
    /// <summary>
    /// Lets scene files contain comments and trailing commas, which the parser rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static SceneData Read(ReadOnlyMemory<byte> json, string sourceFile)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // Syntax errors become SceneDataException, so callers get the same type as for
            // structural errors, with the file named.
            throw new SceneDataException($"{sourceFile}: not valid JSON: {e.Message}", e);
        }

        // The document is disposed on return, so nothing in the result may still point into it;
        // ReadComponents clones field values for this reason.
        using (document)
        {
            return Read(document.RootElement, sourceFile);
        }
    }

    /// <summary>
    /// Reads an already parsed scene. The caller keeps ownership of the document and may dispose it
    /// once this returns.
    /// </summary>
    public static SceneData Read(JsonElement root, string sourceFile)
    {
        var reader = new Context(sourceFile);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw reader.Fail("", "the scene must be a JSON object");
        }

        var name = reader.RequireString(root, "name", "");
        // A scene must have "objects", though the array may be empty.
        var objects = reader.ReadObjects(root, "objects", "", required: true);
        return new SceneData(name, sourceFile, objects);
    }

    private sealed class Context(string sourceFile)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside expressions. An empty path means the scene itself and leaves the object part out
        /// of the message.
        /// </summary>
        public SceneDataException Fail(string path, string reason)
            => new(path.Length == 0 ? $"{sourceFile}: {reason}" : $"{sourceFile}: object '{path}': {reason}");

        /// <summary>
        /// Missing, non-string and empty values all fail with the same message.
        /// </summary>
        public string RequireString(JsonElement element, string property, string path)
        {
            if (!element.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
            {
                throw Fail(path, $"\"{property}\" must be a non-empty string");
            }

            return value.GetString()!;
        }

        /// <summary>
        /// The path is that of the owner and is empty for the scene's roots. Without the member,
        /// the result is an empty list unless it is required.
        /// </summary>
        public IReadOnlyList<ObjectData> ReadObjects(JsonElement owner, string property, string path, bool required)
        {
            if (!owner.TryGetProperty(property, out var list))
            {
                return required ? throw Fail(path, $"\"{property}\" is missing") : [];
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail(path, $"\"{property}\" must be an array");
            }

            var objects = new List<ObjectData>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
            {
                objects.Add(ReadObject(item, path));
            }

            return objects;
        }

        private ObjectData ReadObject(JsonElement element, string parentPath)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                // The entry has no name yet, so the error names its parent.
                throw Fail(parentPath, "every entry of \"objects\" and \"children\" must be an object");
            }

            // Until the name is known, "?" stands for it in errors: a nameless child of "Hero" is
            // reported as "Hero/?".
            var name = RequireString(element, "name", parentPath + "/?");
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            // Unknown members are rejected so that a misspelling such as "position" for "pos"
            // fails instead of silently leaving the default.
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name is not ("name" or "active" or "pos" or "rot" or "scale" or "components" or "children"))
                {
                    throw Fail(path, $"unknown member \"{property.Name}\"");
                }
            }

            // Arguments are evaluated in order, so an object's own values and components are
            // checked before its children.
            return new ObjectData(
                name,
                ReadBool(element, "active", path, true),
                ReadVector(element, "pos", path, Vector2.Zero),
                ReadNumber(element, "rot", path, 0f),
                ReadScale(element, path),
                ReadComponents(element, path),
                ReadObjects(element, "children", path, required: false));
        }

        private IReadOnlyList<ComponentData> ReadComponents(JsonElement element, string path)
        {
            if (!element.TryGetProperty("components", out var list))
            {
                return [];
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail(path, "\"components\" must be an array");
            }

            var components = new List<ComponentData>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(path, "every component must be an object with a \"type\"");
                }

                var type = RequireString(item, "type", path);
                // Members other than "type" are kept unchecked in document order. A repeated name
                // stays in the list twice, and SceneBuilder sets both in turn.
                var fields = new List<KeyValuePair<string, JsonElement>>();
                foreach (var property in item.EnumerateObject())
                {
                    if (property.Name != "type")
                    {
                        // Clone detaches the value from the document, which the byte overload
                        // disposes before the scene is built; without it, reading the field later
                        // would throw ObjectDisposedException.
                        fields.Add(new(property.Name, property.Value.Clone()));
                    }
                }

                components.Add(new ComponentData(type, fields));
            }

            return components;
        }

        /// <summary>
        /// The fallback covers only a missing member: an explicit null or a string such as "true"
        /// throws.
        /// </summary>
        private bool ReadBool(JsonElement element, string property, string path, bool fallback)
        {
            if (!element.TryGetProperty(property, out var value))
            {
                return fallback;
            }

            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(path, $"\"{property}\" must be true or false"),
            };
        }

        private float ReadNumber(JsonElement element, string property, string path, float fallback)
        {
            if (!element.TryGetProperty(property, out var value))
            {
                return fallback;
            }

            return value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw Fail(path, $"\"{property}\" must be a number");
        }

        private Vector2 ReadVector(JsonElement element, string property, string path, Vector2 fallback)
        {
            if (!element.TryGetProperty(property, out var value))
            {
                return fallback;
            }

            return JsonValues.TryVector(value, out var vector) ? vector : throw Fail(path, $"\"{property}\" must be [x, y]");
        }

        /// <summary>
        /// A single number scales both axes, so 2 gives (2, 2). Everything else goes to ReadVector,
        /// which returns (1, 1) when the member is missing and throws when it is not [x, y].
        /// </summary>
        private Vector2 ReadScale(JsonElement element, string path)
        {
            if (element.TryGetProperty("scale", out var value) && value.ValueKind == JsonValueKind.Number)
            {
                return new Vector2(value.GetSingle());
            }

            return ReadVector(element, "scale", path, Vector2.One);
        }
    }
}
