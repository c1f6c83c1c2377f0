using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace Brannok.DevBackend.Content;

/// <summary>
/// Files served whole from memory with a strong ETag: each is read (and prepared, e.g. gzipped) once per
/// change of the file on disk, and a request whose If-None-Match names the current ETag gets 304 without a body.
/// </summary>
internal sealed class ServedFiles(Func<byte[], byte[]> prepare, string contentType)
{
    private readonly ConcurrentDictionary<string, Entry> _cache = new(StringComparer.Ordinal);

    /// <summary>Maps GET <paramref name="prefix"/> + "{file}"; <paramref name="pathOf"/> gives the file a served name stands for, null for any other name.</summary>
    public void Map(IEndpointRouteBuilder endpoints, string prefix, Func<string, string?> pathOf) =>
        endpoints.MapGet(prefix + "{file}", (string file, HttpContext context) => pathOf(file) is { } path ? Serve(path, context) : Results.NotFound());

    private IResult Serve(string path, HttpContext context)
    {
        if (!File.Exists(path))
        {
            return Results.NotFound();
        }

        var entry = Current(path);
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.Headers.ETag = entry.ETag;
        if (context.Request.Headers.IfNoneMatch.Any(tag => tag is not null && (tag == entry.ETag || tag == "*")))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }

        return Results.Bytes(entry.Bytes, contentType);
    }

    private Entry Current(string path)
    {
        var written = File.GetLastWriteTimeUtc(path);
        if (_cache.TryGetValue(path, out var entry) && entry.Written == written)
        {
            return entry;
        }

        var bytes = prepare(File.ReadAllBytes(path));
        entry = new Entry(written, bytes, new EntityTagHeaderValue($"\"{Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]}\"").ToString());
        _cache[path] = entry;
        return entry;
    }

    private sealed record Entry(DateTime Written, byte[] Bytes, string ETag);
}
