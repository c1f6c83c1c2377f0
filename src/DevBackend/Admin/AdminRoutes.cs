/*
 * Serves the operator page: Map registers one GET handler that reads the records and accounts anew
 * on each request, lets LevelFunnel work out the figures and AdminPage turn them into HTML.
 */
using Brannok.DevBackend.Analytics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Admin;

/// <summary>GET <see cref="PATH"/>: the operator page over the accounts and the stored analytics, for callers on this machine only.</summary>
public static class AdminRoutes
{
    public const string PATH = "/admin";
    /// <summary>
    /// Bounds the records one request asks for, so the figures cover no more than this many.
    /// </summary>
    public const int MAX_RECORDS = 200_000;

    public static void Map(IEndpointRouteBuilder endpoints, AnalyticsStore analytics, BackendServices services)
    {
        endpoints.MapGet(PATH, (HttpContext context) =>
        {
            // Checked first, so a refused caller triggers no reads.
            if (!LoopbackOnly.Allows(context))
            {
                return LoopbackOnly.Refusal;
            }

            var records = analytics.Query(limit: MAX_RECORDS);
            context.Response.Headers.CacheControl = "no-store";
            // The page's inline style block needs 'unsafe-inline'; 'none' keeps scripts from
            // running.
            context.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src data:";
            var accounts = services.Accounts.ListUsers().Select(user => AccountProgress.Of(user, services.Attributes.GetAll(user.Id))).ToList();
            return Results.Content(AdminPage.Render(accounts, LevelFunnel.Players(records), LevelFunnel.Levels(records)), "text/html; charset=utf-8");
        });
    }
}
