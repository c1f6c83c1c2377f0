/*
 * Resolves a JSON string to an image of the bundle that the current thread's scene build uses, so
 * it works only between SceneBuildContext.Enter and the disposal of its scope.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.Content.Json;

/// <summary>Images as the path of a PNG inside the bundle being built ("images/apple.png").</summary>
internal sealed class ImageSourceConverter : JsonConverter<ImageSource>
{
    public override ImageSource? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("an image must be the path of a PNG in the bundle");
        }

        return FromPath(reader.GetString()!);
    }

    public static ImageSource FromPath(string path)
    {
        // Current itself throws InvalidOperationException outside a build; a build without a
        // bundle ends in the JsonException here.
        var bundle = SceneBuildContext.Current.Bundle ?? throw new JsonException($"image \"{path}\": the scene is not built from a bundle");
        try
        {
            var image = bundle.GetImage(path) ?? throw new JsonException($"the bundle has no image \"{path}\"");
            image.DecodeAhead();
            return image;
        }
        catch (InvalidDataException e)
        {
            // Image data errors become JsonException, so callers see one type for a bad value; the
            // missing-image exception above passes through unchanged.
            throw new JsonException(e.Message, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, ImageSource value, JsonSerializerOptions options)
        => writer.WriteStringValue(value.Key);
}
