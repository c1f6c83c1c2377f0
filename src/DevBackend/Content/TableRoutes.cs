using System.IO.Compression;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Content;

/// <summary>
/// Remote tables over HTTP: GET <see cref="PATH"/> + name + ".json.gz" is the gzip of "tables/" + name + ".json"
/// in the content folder, with an ETag. Only plain table names are served, so a request never names a file
/// outside that folder.
/// </summary>
public static partial class TableRoutes
{
    public const string PATH = "/tables/";
    public const string FOLDER = "tables";

    public static void Map(IEndpointRouteBuilder endpoints, string contentDirectory)
    {
        var root = Path.Combine(Path.GetFullPath(contentDirectory), FOLDER);
        new ServedFiles(Gzip, "application/gzip").Map(endpoints, PATH, file =>
            ServedName().Match(file) is { Success: true } match ? Path.Combine(root, match.Groups[1].Value + ".json") : null);
    }

    internal static byte[] Gzip(byte[] json)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(json);
        }

        return output.ToArray();
    }

    [GeneratedRegex(@"^([A-Za-z][A-Za-z0-9_]{0,63})\.json\.gz$", RegexOptions.CultureInvariant)]
    private static partial Regex ServedName();
}
