/*
 * Loads source files and reads typed values from their nodes, turning failures into PackException
 * so that callers handle one exception type. ReadObject supplies the root object; Number and Text
 * then check single members, with the caller's description of the member in the message.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brannok.LevelPacker;

/// <summary>Reading source JSON (comments and trailing commas allowed) with errors that name the file and line.</summary>
internal static class SourceJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonObject ReadObject(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(file, "cannot read: " + e.Message);
        }

        try
        {
            // Parse returns null for a file holding just null, which is refused like an array or a
            // plain value. This PackException is not a JsonException, so it passes the catch below
            // unchanged.
            return JsonNode.Parse(text, documentOptions: Options) as JsonObject ?? throw new PackException(file, "the file must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new PackException(file, "not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// A missing member arrives as null and fails like a wrong type, so optional members must be
    /// tested before the call. The float result holds whole numbers exactly up to 16777216.
    /// </summary>
    public static float Number(JsonNode? node, string file, string what)
    {
        if (node is JsonValue value)
        {
            // Values read from files are JSON numbers; values the packer makes itself keep their .NET type.
            if (value.TryGetValue<double>(out var number))
            {
                return (float)number;
            }

            if (value.TryGetValue<float>(out var single))
            {
                return single;
            }

            if (value.TryGetValue<int>(out var integer))
            {
                return integer;
            }
        }

        throw new PackException(file, $"{what} must be a number");
    }

    public static string Text(JsonNode? node, string file, string what)
    {
        if (node is JsonValue value && value.TryGetValue<string>(out var text))
        {
            return text;
        }

        throw new PackException(file, $"{what} must be a string");
    }
}
