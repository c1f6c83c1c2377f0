using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Content;

/// <summary>
/// Level content over HTTP: GET <see cref="PATH"/> + "version.json" and + "level" + N + ".scene" from the
/// content folder. Only those names are served, so a request can never name a file outside the folder.
/// </summary>
public static partial class ContentRoutes
{
    public const string PATH = "/content/";

    /// <summary>The folder the build copies the packed levels into, next to the backend's executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static void Map(IEndpointRouteBuilder endpoints, string directory)
    {
        var root = Path.GetFullPath(directory);
        endpoints.MapGet(PATH + "{file}", (string file, HttpContext context) =>
        {
            if (!ServedName().IsMatch(file))
            {
                return Results.NotFound();
            }

            var path = Path.Combine(root, file);
            if (!File.Exists(path))
            {
                return Results.NotFound();
            }

            context.Response.Headers.CacheControl = "no-cache";
            return Results.File(path, file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream");
        });
    }

    [GeneratedRegex(@"^(version\.json|level[1-9][0-9]{0,3}\.scene)$", RegexOptions.CultureInvariant)]
    private static partial Regex ServedName();
}
