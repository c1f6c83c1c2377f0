/*
 * Connects the analytics store to HTTP: one route takes batches in, the other reads records out.
 * An incoming batch passes a size check, AnalyticsBatch.Parse and then AnalyticsStore.Add; a batch
 * refused as a whole stores nothing, while single bad records are only counted. The events route
 * checks LoopbackOnly, queries the store and writes the result through Json, which puts the stored
 * JSON texts back in as JSON values.
 */
using System.Text.Json;
using Brannok.DevBackend.Admin;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Analytics;

/// <summary>
/// POST <see cref="BATCH_PATH"/>: the game's analytics batches, stored; GET <see cref="EVENTS_PATH"/>:
/// the stored records for the operator, filtered by "user" and "event", the newest "limit" (at most 10000).
/// </summary>
public static class AnalyticsRoutes
{
    public const string BATCH_PATH = "/analytics/batch";
    public const string EVENTS_PATH = "/admin/api/events";
    public const int MAX_LIMIT = 10000;

    public static void Map(IEndpointRouteBuilder endpoints, AnalyticsStore store, Action<string>? log)
    {
        endpoints.MapPost(BATCH_PATH, async (HttpContext context) =>
        {
            // Turns away a declared oversize before reading anything. A missing length compares as
            // false and passes, so ReadBoundedAsync below enforces the same bound on the bytes
            // that really arrive.
            if (context.Request.ContentLength > AnalyticsBatch.MAX_BODY_BYTES)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }

            var body = await ReadBoundedAsync(context.Request.Body, AnalyticsBatch.MAX_BODY_BYTES, context.RequestAborted).ConfigureAwait(false);
            if (body == null)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }

            var (records, rejected, error) = AnalyticsBatch.Parse(body);
            if (error != null)
            {
                log?.Invoke("[Analytics] batch refused: " + error);
                return Results.BadRequest(new Dictionary<string, string> { ["error"] = error });
            }

            var stored = store.Add(records);
            if (rejected > 0)
            {
                log?.Invoke($"[Analytics] {rejected} record(s) of a batch left out");
            }

            // Records already stored count in neither number: of five records with one malformed
            // and one sent before, the answer is stored 3, rejected 1.
            return Results.Json(new Dictionary<string, int> { ["stored"] = stored, ["rejected"] = rejected });
        });

        endpoints.MapGet(EVENTS_PATH, (HttpContext context, string? user, string? @event, int? limit) =>
        {
            if (!LoopbackOnly.Allows(context))
            {
                return LoopbackOnly.Refusal;
            }

            // Without a limit the newest 1000 are returned; 0 or a negative number becomes 1, and
            // 50000 becomes 10000.
            var records = store.Query(user, @event, Math.Clamp(limit ?? 1000, 1, MAX_LIMIT));
            return Results.Text(Json(records), "application/json");
        });
    }

    private static string Json(IReadOnlyList<AnalyticsRecord> records)
    {
        using var buffer = new MemoryStream();
        // The writer has its own scope so that disposing it flushes its last bytes into the buffer
        // before the buffer is read below.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var record in records)
            {
                writer.WriteStartObject();
                writer.WriteString("kind", record.Kind);
                writer.WriteString("name", record.Name);
                writer.WriteString("userId", record.UserId);
                writer.WriteString("deviceId", record.DeviceId);
                writer.WriteString("time", record.Time);
                writer.WriteString("received", record.Received);
                if (record.Properties != null)
                {
                    writer.WritePropertyName("properties");
                    // The property is already JSON text, so it is written raw; WriteString would
                    // turn the object into a quoted string.
                    writer.WriteRawValue(record.Properties);
                }

                if (record.Value != null)
                {
                    writer.WritePropertyName("value");
                    writer.WriteRawValue(record.Value);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The whole body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int max, CancellationToken cancellation)
    {
        using var copy = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            // Tested before the copy, so the buffer never holds more than max bytes. A body of
            // exactly max bytes passes; one byte more gives null.
            if (copy.Length + read > max)
            {
                return null;
            }

            copy.Write(chunk, 0, read);
        }

        return copy.ToArray();
    }
}
