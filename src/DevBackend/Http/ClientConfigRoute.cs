using Kavra.Core.Dynamic;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Http;

/// <summary>GET <see cref="PATH"/>: the client configuration map, so that a client needs only the HTTP address.</summary>
public static class ClientConfigRoute
{
    public const string PATH = "/client-config.json";

    public static void Map(IEndpointRouteBuilder endpoints, Func<ExpandoObject> configuration)
    {
        endpoints.MapGet(PATH, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-cache";
            return Results.Text(configuration().ToJSONString(), "application/json");
        });
    }
}
