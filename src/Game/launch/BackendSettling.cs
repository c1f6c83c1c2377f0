using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Content;
using Brannok.PlayerData.Backend;
using Brannok.Services.Analytics;

namespace Brannok.Launch;

/// <summary>
/// Hands the started backend's addresses to the game on the main thread (content server, game backend, analytics),
/// or, when it could not start, says why and ends the run.
/// </summary>
internal sealed class BackendSettling(EngineRuntime runtime, Logger logger)
{
    /// <summary>The addresses are set: the main scene may connect.</summary>
    public bool Known { get; private set; }

    /// <summary>The backend could not start; the run ends.</summary>
    public bool Failed { get; private set; }

    /// <summary>Takes the backend from <paramref name="started"/>, which throws when it could not start.</summary>
    public void Settle(Func<BackendHosting> started)
    {
        BackendHosting backend;
        try
        {
            backend = started();
        }
        catch (IOException exception)
        {
            Fail(exception.Message + " Use --backend off to play without it.");
            return;
        }
        catch (Exception exception)
        {
            logger.Exception(exception, "The backend could not start");
            Fail(null);
            return;
        }

        ContentServer.BaseUrl = backend.ContentBaseUrl;
        if (backend.ClientConfiguration is { } hosted)
        {
            BackendEndpoint.UseEmbedded(hosted);
        }
        else if (backend.ContentBaseUrl.Length > 0)
        {
            BackendEndpoint.UseRemote(BackendEndpoint.ConfigurationUrlOf(backend.ContentBaseUrl));
        }
        else
        {
            BackendEndpoint.UseNone();
        }
        AnalyticsEndpoint.Url = AnalyticsEndpoint.OnServerOf(backend.ContentBaseUrl);
        Known = true;
    }

    private void Fail(string? message)
    {
        if (message is not null)
        {
            logger.Error(message);
        }
        Failed = true;
        runtime.RequestQuit();
    }
}
