/*
 * Builds the operator page as one string: Render writes the head and styles into a StringBuilder,
 * then hands it to Accounts, Players and Funnel in turn, each appending its own heading and table.
 * The order of these calls is the order on the page, and the closing tags come last. Funnel also
 * draws the SVG bars, scaled to the largest count. Text that comes from stored data goes through
 * Encode before it is appended.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Brannok.DevBackend.Admin;

/// <summary>
/// The operator page: one self-contained HTML document (inline style and SVG, no scripts or outside files)
/// with the accounts and their progress, the players as the analytics see them, and the level funnel drawn as a bar chart.
/// </summary>
public static class AdminPage
{
    private const int BAR_WIDTH = 14;
    /// <summary>
    /// Four bars of 14 plus a gap of 16 make 72 units per level; the 4 must follow the number of
    /// SERIES entries.
    /// </summary>
    private const int GROUP_WIDTH = 4 * BAR_WIDTH + 16;
    private const int CHART_HEIGHT = 220;
    private const int LEFT = 40;

    /// <summary>
    /// The order here must match the values array in Funnel, which is read by the same index. Each
    /// Css name needs a rule in the page's style block: its fill colours the bars, its background
    /// the legend squares.
    /// </summary>
    private static readonly (string Css, string Label)[] SERIES =
    [
        ("started", "started"), ("won", "won"), ("fails", "wrong choices"), ("adverts", "adverts watched"),
    ];

    public static string Render(IReadOnlyList<AccountProgress> accounts, IReadOnlyList<PlayerProgress> players, IReadOnlyList<FunnelLevel> levels)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Brannok operator</title>
            <style>
            body { font-family: sans-serif; margin: 24px; color: #2b2340; background: #faf7ff; }
            h1 { color: #5b3fb8; } table { border-collapse: collapse; margin-bottom: 24px; }
            th, td { border: 1px solid #d8cff0; padding: 4px 10px; text-align: right; } th { background: #ece6fb; }
            td.text { text-align: left; } .legend span { display: inline-block; margin-right: 16px; }
            .legend i { display: inline-block; width: 12px; height: 12px; margin-right: 4px; vertical-align: middle; }
            .started { fill: #8a6ce8; background: #8a6ce8; } .won { fill: #4caf50; background: #4caf50; }
            .fails { fill: #f0527f; background: #f0527f; } .adverts { fill: #ffb347; background: #ffb347; }
            svg text { font-size: 11px; fill: #2b2340; }
            </style></head><body>
            <h1>Brannok operator</h1>
            """);
        Accounts(html, accounts);
        Players(html, players);
        Funnel(html, levels);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void Accounts(StringBuilder html, IReadOnlyList<AccountProgress> accounts)
    {
        html.Append($"<h2>Accounts ({accounts.Count})</h2>\n<table id=\"accounts\"><tr><th>Id</th><th>Name</th><th>Registered</th><th>Level</th><th>Coins</th></tr>\n");
        foreach (var account in accounts)
        {
            html.Append("<tr><td>").Append(Number(account.Id)).Append("</td><td class=\"text\">").Append(Encode(account.Name))
                .Append("</td><td class=\"text\">").Append(account.Registered.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(Encode(account.Level)).Append("</td><td>").Append(Encode(account.Coins)).Append("</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    private static void Players(StringBuilder html, IReadOnlyList<PlayerProgress> players)
    {
        html.Append($"<h2>Players in the analytics ({players.Count})</h2>\n<table id=\"players\"><tr><th>Player</th><th>Device</th><th>Best level</th><th>Coins</th><th>Events</th><th>Last seen</th></tr>\n");
        foreach (var player in players)
        {
            // A null Coins leaves the cell empty, which keeps an unknown balance apart from a
            // balance of 0.
            html.Append("<tr><td class=\"text\">").Append(Encode(player.Player)).Append("</td><td class=\"text\">").Append(Encode(player.DeviceId))
                .Append("</td><td>").Append(Number(player.LevelBest)).Append("</td><td>").Append(player.Coins is { } coins ? Number(coins) : "")
                .Append("</td><td>").Append(Number(player.Events)).Append("</td><td class=\"text\">").Append(Encode(player.LastSeen)).Append("</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    private static void Funnel(StringBuilder html, IReadOnlyList<FunnelLevel> levels)
    {
        html.Append("<h2>Level funnel</h2>\n<p class=\"legend\">");
        foreach (var (css, label) in SERIES)
        {
            html.Append($"<span><i class=\"{css}\"></i>{label}</span>");
        }

        html.Append("</p>\n");
        // The largest single bar sets the scale: started 50, won 30, fails 20 + 45 and adverts 10
        // give 65. DefaultIfEmpty keeps Max from throwing when there are no levels, and the outer
        // Max keeps the divisor below from being 0.
        var top = Math.Max(1, levels.Select(l => Math.Max(Math.Max(l.Started, l.Won), Math.Max(l.FailsByStage.Values.Sum(), l.AdvertsWatched))).DefaultIfEmpty(1).Max());
        // Ten levels give 40 + 720 + 10 = 770; an empty list still gets the width of one group.
        var width = LEFT + (Math.Max(1, levels.Count) * GROUP_WIDTH) + 10;
        html.Append($"<svg id=\"funnel\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{CHART_HEIGHT + 40}\" role=\"img\" aria-label=\"Level funnel\">\n");
        html.Append($"<line x1=\"{LEFT}\" y1=\"{CHART_HEIGHT}\" x2=\"{width}\" y2=\"{CHART_HEIGHT}\" stroke=\"#2b2340\"/>\n");
        html.Append($"<text x=\"4\" y=\"14\">{Number(top)}</text><text x=\"4\" y=\"{CHART_HEIGHT}\">0</text>\n");
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // Half of the 16-unit gap goes before the bars, so the first group starts at 48 and
            // the second at 120.
            var x = LEFT + (i * GROUP_WIDTH) + 8;
            int[] values = [level.Started, level.Won, level.FailsByStage.Values.Sum(), level.AdvertsWatched];
            for (var s = 0; s < SERIES.Length; s++)
            {
                // A bar equal to top is 200 high, which leaves 20 above it for the scale label.
                // With top 65, a value of 13 gives 13 * 200 / 65 = 40. The cast makes the division
                // fractional; a small count beside a large top can round to 0.
                var height = (int)Math.Round(values[s] * (CHART_HEIGHT - 20) / (double)top);
                // SVG y grows downwards, so a bar of height 40 starts at y 180 to stand on the
                // axis at 220.
                html.Append($"<rect class=\"{SERIES[s].Css}\" data-level=\"{level.Level}\" data-value=\"{values[s]}\" x=\"{x + (s * BAR_WIDTH)}\" y=\"{CHART_HEIGHT - height}\" ")
                    .Append($"width=\"{BAR_WIDTH - 2}\" height=\"{height}\"><title>Level {level.Level}: {values[s]} {SERIES[s].Label}</title></rect>\n");
            }

            html.Append($"<text x=\"{x + BAR_WIDTH}\" y=\"{CHART_HEIGHT + 16}\">{Number(level.Level)}</text>\n");
        }

        html.Append("</svg>\n<table id=\"levels\"><tr><th>Level</th><th>Started</th><th>Won</th><th>Wrong choices by stage</th><th>Adverts watched</th></tr>\n");
        foreach (var level in levels)
        {
            // Sorted by stage because the dictionary promises no order: 1 fail at stage 2 and 3 at
            // stage 1 read "stage 1: 3, stage 2: 1".
            var fails = string.Join(", ", level.FailsByStage.OrderBy(f => f.Key).Select(f => $"stage {f.Key}: {f.Value}"));
            html.Append($"<tr data-level=\"{level.Level}\"><td>{Number(level.Level)}</td><td class=\"started-count\">{Number(level.Started)}</td>")
                .Append($"<td class=\"won-count\">{Number(level.Won)}</td><td class=\"text\">{Encode(fails)}</td><td>{Number(level.AdvertsWatched)}</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
