/*
 * Takes an operator's push over HTTP and hands it to the open game sessions of one player. The
 * handler that Map registers works in a fixed order: caller check, size check, body read,
 * validation, connection lookup, notify. Read does the whole validation without touching HTTP or
 * sessions and returns a refusal as an error text, which the handler turns into a 400; Text is its
 * helper for the two required strings. A player with no connection gets a 404 answer and no
 * notification is sent.
 */
using System.Text.Json;
using Brannok.DevBackend.Sessions;
using Kavra.Core.Dynamic;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Admin;

/// <summary>
/// POST <see cref="PATH"/> { "userId": n, "title": "…", "body": "…", "data": { "key": "text", … } }: sends a
/// push to every game connection of that player, as a "kit/push.notify" server notification. For callers on this machine
/// only; a push with other fields or texts over their bounds is refused.
/// </summary>
public static class PushRoutes
{
    public const string PATH = "/admin/api/push";
    public const string MESSAGE_TYPE = "kit/push.notify";
    public const int MAX_BODY_BYTES = 16 * 1024;
    public const int MAX_TITLE_LENGTH = 80;
    public const int MAX_TEXT_LENGTH = 300;
    public const int MAX_DATA_ENTRIES = 20;
    public const int MAX_DATA_TEXT_LENGTH = 100;

    private static readonly HashSet<string> FIELDS = new(StringComparer.Ordinal) { "userId", "title", "body", "data" };

    public static void Map(IEndpointRouteBuilder endpoints, GameSessions sessions, Action<string>? log)
    {
        endpoints.MapPost(PATH, async (HttpContext context) =>
        {
            if (!LoopbackOnly.Allows(context))
            {
                return LoopbackOnly.Refusal;
            }

            // A request without a Content-Length, such as a chunked one, is refused along with one
            // that is too long, because the array below is sized from that header. The bound keeps
            // the allocation to 16384 bytes.
            if (context.Request.ContentLength is null or > MAX_BODY_BYTES)
            {
                return Refuse($"a push is a JSON body of at most {MAX_BODY_BYTES} bytes");
            }

            var body = new byte[(int)context.Request.ContentLength];
            await context.Request.Body.ReadExactlyAsync(body, context.RequestAborted).ConfigureAwait(false);
            var (userId, message, error) = Read(body);
            // Read returns a message whenever error is null, which is what the "message!" below
            // relies on.
            if (error != null)
            {
                return Refuse(error);
            }

            var connections = sessions.ConnectionsOf(userId).Count;
            if (connections == 0)
            {
                return Results.NotFound(new Dictionary<string, string> { ["error"] = $"user {userId} has no game connection" });
            }

            sessions.Notify(userId, MESSAGE_TYPE, message!);
            log?.Invoke($"[Admin] push sent to user {userId} on {connections} connection(s)");
            return Results.Json(new Dictionary<string, int> { ["delivered"] = connections });
        });
    }

    /// <summary>The user id and the push's fields, or why the push is refused.</summary>
    public static (int UserId, ExpandoObject? Message, string? Error) Read(byte[] body)
    {
        try
        {
            // A valid push nests two levels, the root and "data". Nesting beyond four levels
            // raises JsonException and ends in the catch below like any other malformed JSON.
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (0, null, "a push is a JSON object");
            }

            // FirstOrDefault gives null when each name is known, so the pattern matches only a
            // real unknown name. The comparison is ordinal: "Title" is refused.
            if (root.EnumerateObject().Select(p => p.Name).FirstOrDefault(name => !FIELDS.Contains(name)) is { } unknown)
            {
                return (0, null, $"unknown field \"{unknown}\" (a push has userId, title, body and data)");
            }

            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. The text "7", the fraction 1.5, 0 and -3 are all refused.
            if (!root.TryGetProperty("userId", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var userId) || userId <= 0)
            {
                return (0, null, "\"userId\" must be a positive whole number");
            }

            // Both texts are checked before either error is looked at; when both are wrong, the
            // title's error is the one reported.
            var title = Text(root, "title", MAX_TITLE_LENGTH, out var titleError);
            var text = Text(root, "body", MAX_TEXT_LENGTH, out var bodyError);
            if ((titleError ?? bodyError) != null)
            {
                return (0, null, titleError ?? bodyError);
            }

            // Stays empty when the push has no "data", so the message carries that key in either
            // case. An explicit null is refused, as it is not an object.
            var data = new ExpandoObject();
            if (root.TryGetProperty("data", out var map))
            {
                if (map.ValueKind != JsonValueKind.Object || map.EnumerateObject().Count() > MAX_DATA_ENTRIES)
                {
                    return (0, null, $"\"data\" must be an object of at most {MAX_DATA_ENTRIES} texts");
                }

                foreach (var entry in map.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.String || entry.Name.Length > MAX_DATA_TEXT_LENGTH || entry.Value.GetString()!.Length > MAX_DATA_TEXT_LENGTH)
                    {
                        return (0, null, $"each \"data\" entry is a text of at most {MAX_DATA_TEXT_LENGTH} characters");
                    }

                    data[entry.Name] = entry.Value.GetString();
                }
            }

            return (userId, new ExpandoObject { ["title"] = title, ["body"] = text, ["data"] = data }, null);
        }
        catch (JsonException e)
        {
            return (0, null, "a push is JSON: " + e.Message);
        }
    }

    /// <summary>
    /// The result counts only when error is null: a text that is too long is still returned,
    /// together with its error. Lengths are in UTF-16 units, so a character outside the basic plane
    /// counts as two.
    /// </summary>
    private static string Text(JsonElement root, string name, int max, out string? error)
    {
        error = null;
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            error = $"\"{name}\" must be a text";
            return "";
        }

        var text = value.GetString()!;
        if (text.Length == 0 || text.Length > max)
        {
            error = $"\"{name}\" must hold 1 to {max} characters";
        }

        return text;
    }

    private static IResult Refuse(string error) => Results.BadRequest(new Dictionary<string, string> { ["error"] = error });
}
