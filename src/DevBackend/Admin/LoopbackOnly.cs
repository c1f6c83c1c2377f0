using System.Net;
using Microsoft.AspNetCore.Http;

namespace Brannok.DevBackend.Admin;

/// <summary>The operator routes answer callers on this machine only, whatever address the server is bound to.</summary>
public static class LoopbackOnly
{
    public static bool Allows(HttpContext context)
        => context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);

    public static IResult Refusal => Results.Text("The operator pages answer only on 127.0.0.1.", statusCode: StatusCodes.Status403Forbidden);
}
