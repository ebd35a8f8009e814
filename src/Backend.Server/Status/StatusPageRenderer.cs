/*
 * Builds the whole status page as one string in a single StringBuilder. Render writes the head,
 * the player table and its chart, then calls AppendGame for each game's funnel, charts and other
 * steps. Charts come from SvgBarChart as inline SVG, so the page needs no further requests. Counts
 * and ids go through Int for culture-independent digits and step names through Encode; new output
 * should keep to both.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Backend.Server.Storage;

namespace Backend.Server.Status;

/// <summary>The HTML of the status page: players per game, then per game its level funnel as a table and bar charts.</summary>
public static class StatusPageRenderer
{
    public static string Render(IReadOnlyList<(GameSummary Game, LevelFunnel Funnel)> games, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(games);
        var html = new StringBuilder();
        // The "u" format converts the time to UTC and ends it with Z, so the page shows UTC
        // whatever offset the argument has.
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Game backend status</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em;color:#222}table{border-collapse:collapse;margin:.5em 0 1.5em}")
            .Append("th,td{border:1px solid #ccc;padding:.25em .6em;text-align:right}th{background:#f3f3f3}td:first-child,th:first-child{text-align:left}")
            .Append("section{margin-bottom:2.5em}svg{display:block;margin:.5em 0}</style></head><body>")
            .Append("<h1>Game backend status</h1><p>As of ").Append(Encode(now.ToString("u", CultureInfo.InvariantCulture))).Append("</p>");

        html.Append("<h2>Players per game</h2>");
        // This early return has to close body and html itself, because it skips the closing tags
        // at the end of the method.
        if (games.Count == 0)
        {
            html.Append("<p>No games yet. Add one with <code>add-game</code>.</p></body></html>");
            return html.ToString();
        }

        html.Append("<table><tr><th>Game</th><th>Players</th><th>Sessions</th><th>Payments</th></tr>");
        foreach (var (game, _) in games)
        {
            html.Append("<tr><td>").Append(Int(game.GameId)).Append("</td><td>").Append(Int(game.PlayerCount))
                .Append("</td><td>").Append(Int(game.SessionCount)).Append("</td><td>").Append(Int(game.PaymentCount)).Append("</td></tr>");
        }

        html.Append("</table>");
        // The chart pairs labels and values by position only. Both lists are projected from the
        // same games in the same order, so an index means the same game in each.
        html.Append(SvgBarChart.Render("Players per game",
            [.. games.Select(g => "Game " + Int(g.Game.GameId))],
            [new SvgBarChart.Series("players", "#3572b0", [.. games.Select(g => (double)g.Game.PlayerCount)])]));

        foreach (var (game, funnel) in games)
        {
            AppendGame(html, game, funnel);
        }

        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Appends one section to the caller's builder. Levels and other steps are tested separately: a
    /// game with only a "GameStart" step shows "No level progress yet." followed by the other steps
    /// table.
    /// </summary>
    private static void AppendGame(StringBuilder html, GameSummary game, LevelFunnel funnel)
    {
        html.Append("<section><h2>Game ").Append(Int(game.GameId)).Append(": level funnel</h2>");
        if (funnel.Levels.Count == 0)
        {
            html.Append("<p>No level progress yet.</p>");
        }
        else
        {
            html.Append("<table><tr><th>Level</th><th>Attempts</th><th>Wins</th><th>Losses</th><th>Mean duration (s)</th></tr>");
            foreach (var level in funnel.Levels)
            {
                // The mean is rounded to one decimal and keeps a trailing zero: 12.34 shows as
                // 12.3 and 7 as 7.0.
                html.Append("<tr><td>").Append(Int(level.Level)).Append("</td><td>").Append(Int(level.Attempts))
                    .Append("</td><td>").Append(Int(level.Wins)).Append("</td><td>").Append(Int(level.Losses))
                    .Append("</td><td>").Append(level.MeanDurationSeconds.ToString("0.0", CultureInfo.InvariantCulture)).Append("</td></tr>");
            }

            html.Append("</table>");
            // Labels are made from the parsed number, so steps stored as L1 and L001, which the
            // funnel adds together, appear as one L1.
            var labels = funnel.Levels.Select(l => "L" + Int(l.Level)).ToList();
            // Attempts include every status, wins only 1 and losses only 0. Step counts of 5, 3
            // and 2 for statuses 1, 0 and some other value give bars of 10, 5 and 3.
            html.Append(SvgBarChart.Render("Game " + Int(game.GameId) + ": attempts, wins and losses per level", labels,
            [
                new SvgBarChart.Series("attempts", "#888888", [.. funnel.Levels.Select(l => (double)l.Attempts)]),
                new SvgBarChart.Series("wins", "#2e8b57", [.. funnel.Levels.Select(l => (double)l.Wins)]),
                new SvgBarChart.Series("losses", "#c0392b", [.. funnel.Levels.Select(l => (double)l.Losses)]),
            ]));
            // Durations get a chart of their own because all series in one chart share a scale,
            // and seconds do not compare with counts.
            html.Append(SvgBarChart.Render("Game " + Int(game.GameId) + ": mean duration per level (s)", labels,
                [new SvgBarChart.Series("mean duration (s)", "#d4a017", [.. funnel.Levels.Select(l => l.MeanDurationSeconds)])]));
        }

        if (funnel.OtherSteps.Count > 0)
        {
            html.Append("<h3>Other steps</h3><table><tr><th>Step</th><th>Status</th><th>Count</th><th>Total duration (s)</th><th>Players</th></tr>");
            foreach (var step in funnel.OtherSteps)
            {
                // The step name is stored text that may hold markup characters, so it is encoded;
                // the other cells are numbers.
                html.Append("<tr><td>").Append(Encode(step.StepName)).Append("</td><td>").Append(Int(step.Status))
                    .Append("</td><td>").Append(Int(step.StepCount)).Append("</td><td>").Append(Int(step.StepDuration))
                    .Append("</td><td>").Append(Int(step.PlayerCount)).Append("</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("</section>");
    }

    private static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
