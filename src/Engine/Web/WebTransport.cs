/*
 * Turns a URL into bytes in the caller's stream plus a WebOutcome. FetchAsync lets
 * ResolveLocalPath choose between the file and the http copy, and both feed CopyAsync, which
 * enforces the size limit and reports progress. The exceptions FetchAsync lists become outcomes;
 * others reach the caller. After a failure the sink may already hold part of a body, so the result
 * must be checked before the bytes are used.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Brannok.Engine.Web;

/// <summary>
/// Fetches a URL (http, https, file, or a plain absolute path) into a stream off the main thread.
/// The time-out covers the whole transfer and runs on its own clock (the wall clock in the game),
/// so a virtual frame clock racing ahead never times a download out early.
/// </summary>
internal static class WebTransport
{
    private const int BufferSize = 81920;

    /// <summary>
    /// Shared by the fetches so that pooled connections are reused; their limited lifetime lets
    /// later connections pick up DNS changes.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request brings its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static async Task<WebOutcome> FetchAsync(string url, Stream sink, WebFetchOptions options)
    {
        try
        {
            // Resolved and awaited inside the try, so that a bad URL or a failure midway through
            // the copy reaches the handlers below.
            return ResolveLocalPath(url) is { } path
                ? await CopyFileAsync(path, sink, options, options.Cancellation).ConfigureAwait(false)
                : await CopyHttpAsync(url, sink, options, options.Cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (options.TimedOut)
        {
            // Timeout cannot be null here: without a limit nothing cancels the token, so the
            // filter would not match.
            return WebOutcome.ConnectionError($"Request timeout after {options.Timeout!.Value.TotalSeconds:0.###} s: {url}");
        }
        catch (HttpRequestException exception)
        {
            return WebOutcome.ConnectionError($"Cannot connect to destination host ({exception.Message}): {url}");
        }
        catch (IOException exception)
        {
            return WebOutcome.ConnectionError($"Connection cut off ({exception.Message}): {url}");
        }
        catch (UnauthorizedAccessException exception)
        {
            return WebOutcome.ConnectionError($"Cannot read file ({exception.Message}): {url}");
        }
        catch (ArgumentException exception)
        {
            return WebOutcome.ConnectionError(exception.Message);
        }
        catch (ContentTooLargeException exception)
        {
            return new WebOutcome(WebRequestResult.DataProcessingError, $"{exception.Message}: {url}", exception.ResponseCode);
        }
    }

    /// <summary>The file a URL names, or null for an http(s) URL; throws for anything else.</summary>
    internal static string? ResolveLocalPath(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme is "http" or "https")
            {
                return null;
            }

            if (uri.IsFile)
            {
                return uri.LocalPath;
            }
        }

        if (Path.IsPathFullyQualified(url))
        {
            return url;
        }

        throw new ArgumentException($"Unsupported URL (expected http, https, file or an absolute path): '{url}'", nameof(url));
    }

    private static async Task<WebOutcome> CopyFileAsync(string path, Stream sink, WebFetchOptions options, CancellationToken cancellation)
    {
        // Checked first, because a FileNotFoundException is an IOException and would be reported
        // as a cut connection.
        if (!File.Exists(path))
        {
            return WebOutcome.ConnectionError($"File not found: {path}");
        }

        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        await CopyAsync(source, sink, source.Length, options, 0, cancellation).ConfigureAwait(false);
        return WebOutcome.Success(0);
    }

    private static async Task<WebOutcome> CopyHttpAsync(string url, Stream sink, WebFetchOptions options, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        if (options.IfChanged is { } known)
        {
            // A tag that does not parse is left out, and the request then relies on the date
            // alone, if there is one.
            if (known.EntityTag != null && EntityTagHeaderValue.TryParse(known.EntityTag, out var tag))
            {
                request.Headers.IfNoneMatch.Add(tag);
            }

            request.Headers.IfModifiedSince = known.LastModified;
        }

        // Returns once the headers are in; the default would buffer the whole body before the size
        // checks could run.
        using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        // Stored before the status is examined, so it is set for 304 and error answers too; either
        // part may be null.
        options.Received = new ContentValidator(response.Headers.ETag?.ToString(), response.Content.Headers.LastModified);
        // Must precede the success check, which rejects 304. Nothing is written to the sink, so
        // only the code tells this success from a delivered body.
        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            return new WebOutcome(WebRequestResult.Success, null, code);
        }

        if (!response.IsSuccessStatusCode)
        {
            return new WebOutcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}: {url}", code);
        }

        // The length a compressed answer announces is its compressed one: only the bytes unpacked count against the limit.
        var compressed = response.Content.Headers.ContentEncoding.Count > 0;
        var expected = compressed ? null : response.Content.Headers.ContentLength;
        // False when the length is unknown; CopyAsync then enforces the limit alone.
        if (expected > options.MaxBytes)
        {
            throw new ContentTooLargeException(options.MaxBytes, code);
        }

        await using var source = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        var received = await CopyAsync(source, sink, expected, options, code, cancellation).ConfigureAwait(false);
        // If 1000 bytes were announced and the stream ends after 600, this is a failure; without a
        // known length the check is skipped.
        if (expected is { } length && received != length)
        {
            return new WebOutcome(WebRequestResult.ConnectionError, $"Connection cut off after {received} of {length} bytes: {url}", code);
        }

        return WebOutcome.Success(code);
    }

    private static async Task<long> CopyAsync(Stream source, Stream sink, long? expected, WebFetchOptions options, int responseCode, CancellationToken cancellation)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the sink never receives more than MaxBytes. With a limit
            // of 100000 and 81920 already copied, a read of 18080 passes and 18081 throws.
            if (total + read > options.MaxBytes)
            {
                throw new ContentTooLargeException(options.MaxBytes, responseCode);
            }

            await sink.WriteAsync(buffer.AsMemory(0, read), cancellation).ConfigureAwait(false);
            total += read;
            // Skips unknown lengths and a zero divisor; 81920 of 163840 bytes reports 0.5.
            if (expected is > 0)
            {
                options.Progress?.Invoke((float)total / expected.Value);
            }
        }

        return total;
    }
}
