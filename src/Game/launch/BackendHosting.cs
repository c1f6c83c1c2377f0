using Brannok.DevBackend;
using Brannok.DevBackend.Content;
using Brannok.Engine.Logging;

namespace Brannok.Launch;

/// <summary>
/// The backend a run talks to, from the <c>--backend</c> choice: the development backend hosted in this
/// process on 127.0.0.1 with free ports (the default), none, or one running elsewhere. Disposing stops
/// the hosted backend.
/// </summary>
public sealed class BackendHosting : IDisposable
{
    public const string BACKEND_DATA_FOLDER = "backend";

    private readonly DevBackendHost? _hosted;

    private BackendHosting(string contentBaseUrl, DevBackendHost? hosted)
    {
        ContentBaseUrl = contentBaseUrl;
        _hosted = hosted;
    }

    /// <summary>Base URL of the level content, ending with "/"; empty when there is no backend.</summary>
    public string ContentBaseUrl { get; }

    /// <summary>The hosted backend, for the embedded choice.</summary>
    public DevBackendHost? Hosted => _hosted;

    /// <summary>
    /// The client configuration map ("kavra_client_key", "auth", "server") of the hosted backend; null
    /// otherwise, where a client reads it from the backend's "/client-config.json".
    /// </summary>
    public Kavra.Core.Dynamic.ExpandoObject? ClientConfiguration => _hosted?.ClientConfiguration();

    /// <exception cref="IOException">The embedded backend cannot listen, or cannot open its data folder, storage or seed.</exception>
    public static BackendHosting Start(BackendOption backend, string dataDirectory, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(logger);
        switch (backend.Mode)
        {
            case BackendMode.Off:
                logger.Info("Backend off: only the levels inside the application can be played");
                return new BackendHosting("", null);
            case BackendMode.Host:
                var url = ContentUrlOf(backend.Host!);
                logger.Info($"Backend at {backend.Host}: level content from {url}");
                return new BackendHosting(url, null);
            default:
                return StartEmbedded(dataDirectory, logger);
        }
    }

    /// <summary>
    /// The content URL of a backend given as a URL (used as it is, "content/" added to a bare host URL) or
    /// as HOST[:PORT] of its HTTP server (the development backend's default HTTP port when none is given).
    /// </summary>
    public static string ContentUrlOf(string backend)
    {
        ArgumentException.ThrowIfNullOrEmpty(backend);
        if (Uri.TryCreate(backend, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            return uri.AbsolutePath == "/" ? uri.GetLeftPart(UriPartial.Authority) + ContentRoutes.PATH : uri.AbsoluteUri.TrimEnd('/') + "/";
        }

        // HOST[:PORT]; an IPv6 address is written in brackets in a URL, and must be when a port follows.
        string host;
        string? port = null;
        var colons = backend.Count(c => c == ':');
        if (backend.StartsWith('['))
        {
            var close = backend.IndexOf(']', StringComparison.Ordinal);
            host = backend[..(close + 1)];
            port = backend.Length > close + 2 ? backend[(close + 2)..] : null;
        }
        else if (colons == 1)
        {
            host = backend[..backend.IndexOf(':', StringComparison.Ordinal)];
            port = backend[(host.Length + 1)..];
        }
        else
        {
            host = colons > 1 ? "[" + backend + "]" : backend;
        }

        var authority = host + ":" + (port ?? DevBackendOptions.DEFAULT_HTTP_PORT.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return $"http://{authority}{ContentRoutes.PATH}";
    }

    public void Dispose() => _hosted?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static BackendHosting StartEmbedded(string dataDirectory, Logger logger)
    {
        var options = new DevBackendOptions
        {
            DataDirectory = Path.Combine(dataDirectory, BACKEND_DATA_FOLDER),
            ContentDirectory = ContentRoutes.DefaultDirectory,
            Log = line => logger.Info("[DevBackend] " + line),
        };
        DevBackendHost host;
        try
        {
            host = DevBackendHost.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (System.Net.Sockets.SocketException exception)
        {
            throw new IOException("The embedded backend cannot listen on 127.0.0.1: " + exception.Message, exception);
        }
        catch (Exception exception) when (exception is Brannok.DevBackend.Storage.StorageException or InvalidDataException)
        {
            throw new IOException("The embedded backend cannot start: " + exception.Message, exception);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The embedded backend cannot use its data folder '{options.DataDirectory}': {exception.Message}", exception);
        }

        logger.Info($"Embedded backend on {DevBackendHost.HOST}: auth tcp {host.AuthPort}, game tcp {host.GamePort}, http {host.HttpPort}, content {host.ContentBaseUrl}");
        return new BackendHosting(host.ContentBaseUrl, host);
    }
}
