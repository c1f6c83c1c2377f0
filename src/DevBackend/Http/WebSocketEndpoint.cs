/*
 * Accepts WebSocket requests on a wire server's path and hands each socket to that server for as
 * long as it is served.
 */
using Brannok.DevBackend.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Http;

/// <summary>Maps a wire server's WebSocket path on the HTTP host.</summary>
public static class WebSocketEndpoint
{
    public static void Map(IEndpointRouteBuilder endpoints, WireServer server)
    {
        endpoints.Map(server.WebSocketPath, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            // Awaited because the connection lives only as long as the request: returning earlier
            // would end it and dispose the socket.
            await server.ServeWebSocketAsync(socket).ConfigureAwait(false);
        });
    }
}
