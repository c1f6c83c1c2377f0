/*
 * Collects route set-ups, then builds and runs a Kestrel server on the loopback address. The order
 * of calls matters: set Certificate and call MapRoutes first, then StartAsync, and only then read
 * Port or BaseAddress. DisposeAsync stops the server and releases it.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Brannok.DevBackend.Http;

/// <summary>
/// The backend's one HTTP server, on loopback. Every service adds its routes before the start:
/// WebSocket endpoints of the wire servers, content files, tables.
/// </summary>
public sealed class HttpHost : IAsyncDisposable
{
    /// <summary>
    /// Held back until StartAsync, since no application exists to map them on before; they are
    /// replayed in the order added.
    /// </summary>
    private readonly List<Action<IEndpointRouteBuilder>> _routes = [];
    private WebApplication? _app;

    /// <summary>The bound port; valid after <see cref="StartAsync"/>.</summary>
    public int Port { get; private set; }

    /// <summary>When set before the start, the host serves HTTPS (and so wss) with this certificate.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>
    /// Holds port 0 until StartAsync has filled in Port.
    /// </summary>
    public Uri BaseAddress => new($"{(Certificate == null ? "http" : "https")}://127.0.0.1:{Port}/");

    public void MapRoutes(Action<IEndpointRouteBuilder> routes)
    {
        // A route added later would only sit in the list, which StartAsync has already gone
        // through.
        if (_app != null)
        {
            throw new InvalidOperationException("Routes must be added before the HTTP host starts.");
        }

        _routes.Add(routes);
    }

    public async Task StartAsync(int port, CancellationToken cancellation)
    {
        // The empty builder brings no default services, so routing, the lifetime and Kestrel are
        // each added below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddRoutingCore();
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, HttpAnswerJsonContext.Default));
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port, listen =>
        {
            if (Certificate != null)
            {
                listen.UseHttps(Certificate);
            }
        }));
        var app = builder.Build();
        // Must come ahead of the endpoints, or they would not recognise WebSocket requests.
        app.UseWebSockets();
        foreach (var routes in _routes)
        {
            routes(app);
        }

        // Set before the start is awaited, so DisposeAsync also cleans up after a failed start.
        _app = app;
        await app.StartAsync(cancellation).ConfigureAwait(false);
        // Reads back the address really bound: with port 0 the system picks a free one, such as
        // 49731, and Port becomes that.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app == null)
        {
            return;
        }

        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
