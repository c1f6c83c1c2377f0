/*
 * Sign-in reads a bounded JSON body, checks consent and then the name, and has the shared
 * SocialIdentities issue a session whose token goes back to the client. The profile route hands
 * that token to the same SocialIdentities to find the session again, so both routes must be mapped
 * with one instance. Each refusal returns early with its own status: 400, 403 or 401.
 */
using Kavra.Core.Dynamic;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Social;

/// <summary>
/// The identity provider's HTTP side: POST <see cref="SIGN_IN_PATH"/> with {"name", "consent": true}
/// signs in and answers {"id", "name", "accessToken", "expiresAt"}; GET <see cref="PROFILE_PATH"/>
/// with "Authorization: Bearer TOKEN" answers the profile {"id", "name", "first_name", "picture"}.
/// </summary>
public static class SocialRoutes
{
    public const string SIGN_IN_PATH = "/social/signin";
    public const string PROFILE_PATH = "/social/me";
    public const int MAX_BODY_BYTES = 4096;

    public static void Map(IEndpointRouteBuilder endpoints, SocialIdentities identities, Action<string>? log)
    {
        endpoints.MapPost(SIGN_IN_PATH, async (HttpContext context) =>
        {
            var request = await ReadBody(context).ConfigureAwait(false);
            if (request == null)
            {
                return Results.BadRequest("a JSON object of at most 4096 bytes is expected");
            }

            // The fallback is false, so consent has to be given explicitly. It is tested before
            // the name: a request lacking both gets 403, not 400.
            if (!request.SafeGetValue("consent", false))
            {
                return Results.Json(new Dictionary<string, string> { ["error"] = "consentRequired" }, statusCode: StatusCodes.Status403Forbidden);
            }

            var name = SocialIdentities.ValidName(request.SafeGetString("name", ""));
            if (name == null)
            {
                return Results.BadRequest($"a name has 1 to {SocialIdentities.MAX_NAME_LENGTH} printable characters");
            }

            var session = identities.SignIn(name);
            log?.Invoke($"[Social] {session.Id} signed in");
            return Json(new ExpandoObject
            {
                ["id"] = session.Id,
                ["name"] = session.Name,
                ["accessToken"] = session.AccessToken,
                ["expiresAt"] = session.ExpiresAt,
            });
        });
        endpoints.MapGet(PROFILE_PATH, (HttpContext context) =>
        {
            var header = context.Request.Headers.Authorization.ToString();
            // A missing header reads as an empty string, fails the prefix test and ends in the
            // same 401 as a token that Check refuses. "Bearer abc" passes on "abc".
            var session = header.StartsWith("Bearer ", StringComparison.Ordinal) ? identities.Check(header["Bearer ".Length..]) : null;
            if (session == null)
            {
                return Results.Json(new Dictionary<string, string> { ["error"] = "invalidToken" }, statusCode: StatusCodes.Status401Unauthorized);
            }

            return Json(Profile(session));
        });
    }

    /// <summary>The profile of a signed-in identity, in the fields the game asks for.</summary>
    public static ExpandoObject Profile(SocialSession session) => new()
    {
        ["id"] = session.Id,
        ["name"] = session.Name,
        ["first_name"] = session.Name.Split(' ', 2)[0],
        ["picture"] = new ExpandoObject { ["data"] = new ExpandoObject { ["url"] = "", ["is_silhouette"] = true } },
    };

    private static async Task<ExpandoObject?> ReadBody(HttpContext context)
    {
        // A declared length over the limit is refused before any reading. A chunked request has no
        // length, so null fails this test and the loop below enforces the limit.
        if (context.Request.ContentLength is > MAX_BODY_BYTES)
        {
            return null;
        }

        // The extra byte tells a full body from an oversized one: 4096 bytes leave length at 4096
        // and pass, while a longer body fills all 4097 and is refused without reading the rest.
        var buffer = new byte[MAX_BODY_BYTES + 1];
        var length = 0;
        int read;
        // One read may return only part of the body, so reading goes on until it yields 0, the
        // end, or the buffer is full.
        while (length < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            length += read;
        }

        if (length > MAX_BODY_BYTES)
        {
            return null;
        }

        try
        {
            return ExpandoObject.FromJSONString(System.Text.Encoding.UTF8.GetString(buffer, 0, length));
        }
        catch (Exception exception) when (exception is FormatException or InvalidCastException)
        {
            // Text that does not parse becomes null, which the sign-in route answers with 400
            // instead of a server error.
            return null;
        }
    }

    private static IResult Json(ExpandoObject value) => Results.Text(value.ToJSONString(), "application/json");
}
