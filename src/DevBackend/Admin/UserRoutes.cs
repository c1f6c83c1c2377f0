/*
 * Serves player accounts and their attributes to the operator as JSON. Both routes check
 * LoopbackOnly before they touch a service, then build each player through Describe and write the
 * answer through Json. Describe asks for attributes one user at a time, so the list route makes
 * one GetAll call per user.
 */
using System.Globalization;
using Brannok.DevBackend.Accounts;
using Kavra.Core.Dynamic;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Admin;

/// <summary>
/// The read-only operator view of the players: GET <see cref="PATH"/> lists every user with id,
/// name, registration date and attributes; GET <see cref="PATH"/>/{id} shows one.
/// </summary>
public static class UserRoutes
{
    public const string PATH = "/admin/api/users";

    public static void Map(IEndpointRouteBuilder endpoints, BackendServices services)
    {
        endpoints.MapGet(PATH, (HttpContext context) => LoopbackOnly.Allows(context)
            ? Json(services.Accounts.ListUsers().Select(user => (object?)Describe(services, user)).ToList())
            : LoopbackOnly.Refusal);
        endpoints.MapGet(PATH + "/{id}", (string id, HttpContext context) =>
        {
            if (!LoopbackOnly.Allows(context))
            {
                return LoopbackOnly.Refusal;
            }

            // NumberStyles.None accepts digits only, so "+5", "-5" and " 5" fail to parse. A
            // failed parse and an id beyond the int range give null and end in the same 404 as an
            // unknown user.
            var user = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? services.Accounts.FindUser(number) : null;
            return user == null ? Results.NotFound() : Json(Describe(services, user));
        });
    }

    private static ExpandoObject Describe(BackendServices services, UserRecord user)
    {
        var attributes = new ExpandoObject();
        foreach (var attribute in services.Attributes.GetAll(user.Id))
        {
            attributes[attribute.Key] = attribute.Value;
        }
        // The time is converted to UTC first because the "Z" in the format is a quoted literal and
        // converts nothing itself.
        return new ExpandoObject
        {
            ["id"] = user.Id,
            ["name"] = user.Name,
            ["registered"] = user.RegisteredAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["attributes"] = attributes,
        };
    }

    private static IResult Json(object value) => Results.Text(ExpandoObject.ConvertToJSONString(value), "application/json");
}
