using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Content;

/// <summary>Images over HTTP: GET <see cref="PATH"/> + name + ".png" from "images/" in the content folder, with an ETag.</summary>
public static partial class ImageRoutes
{
    public const string PATH = "/images/";
    public const string FOLDER = "images";

    public static void Map(IEndpointRouteBuilder endpoints, string contentDirectory)
    {
        var root = Path.Combine(Path.GetFullPath(contentDirectory), FOLDER);
        new ServedFiles(bytes => bytes, "image/png").Map(endpoints, PATH, file => ServedName().IsMatch(file) ? Path.Combine(root, file) : null);
    }

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex ServedName();
}
