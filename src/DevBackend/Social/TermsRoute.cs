/*
 * Serves one constant HTML page from memory, so the answer needs no file on disk, storage or
 * sign-in and is the same for every request.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brannok.DevBackend.Social;

/// <summary>GET <see cref="PATH"/>: the terms and privacy page the game's policy popup links to.</summary>
public static class TermsRoute
{
    public const string PATH = "/terms";

    /// <summary>
    /// In this raw string the indentation of the closing quotes is stripped from each line, so no
    /// line of text may be indented less. It is not interpolated, which lets the CSS braces stand
    /// as they are.
    /// </summary>
    private const string Page = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Brannok: terms and privacy</title>
        <style>body{font-family:sans-serif;max-width:42em;margin:2em auto;padding:0 1em;line-height:1.5;color:#333}h1{color:#2a6f97}</style></head>
        <body><h1>Brannok: terms and privacy</h1>
        <p>Brannok keeps your progress (levels, coins, items) on this device and, when you are online, on the game's server, so that it is not lost and can follow you to another device.</p>
        <p>If you sign in with a social account, the game stores that account's id and display name to link it to your progress. Nothing else is read from it.</p>
        <p>The game reports which levels are played and won, to make them better. These reports carry no name or contact details.</p>
        <p>Adverts shown in the game are our own and track nothing.</p>
        <p>You can ask for your data to be deleted at any time by writing to the support address shown in the game.</p>
        </body></html>
        """;

    /// <summary>
    /// The content type is given because Results.Text would otherwise send plain text, and a
    /// browser would show the markup.
    /// </summary>
    public static void Map(IEndpointRouteBuilder endpoints)
        => endpoints.MapGet(PATH, () => Results.Text(Page, "text/html; charset=utf-8"));
}
