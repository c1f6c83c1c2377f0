/*
 * Holds the one set of serializer options that ComponentFields uses for values DirectFieldValues
 * does not read. The mapping is strict: names match by exact case and an unmapped property is an
 * error, so a typing mistake in scene data is reported instead of ignored.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Content.Json;

namespace Brannok.Engine.Content;

/// <summary>The JSON mapping of component field values in scene data.</summary>
internal static class ContentJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new ObjectReferenceConverterFactory());
        options.Converters.Add(new AnimatorControllerConverter());
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new ShapeConverter());
        options.Converters.Add(new ShadowConverter());
        options.Converters.Add(new ImageSourceConverter());
        options.Converters.Add(new JsonStringEnumConverter());
        // Must come after the converters are added, since read-only options reject changes; the
        // argument fills in the default reflection resolver, which this call otherwise requires to
        // be set.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
