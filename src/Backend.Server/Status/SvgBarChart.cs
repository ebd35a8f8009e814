/*
 * Draws grouped bars as an SVG string that can be placed straight into HTML. Render fixes the
 * geometry from the number and length of the categories, then writes the axis, the bar groups with
 * their labels, and the legend. SVG's y axis points down, so a bar's top is the base line minus
 * its height. Numbers are formatted with the invariant culture, since a decimal comma would break
 * the coordinates.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Backend.Server.Status;

/// <summary>A plain inline SVG bar chart: one group of bars per category, one bar per series.</summary>
public static class SvgBarChart
{
    /// <summary>
    /// Sizes are in pixels. Top, Bottom and Left are margins around the plot, which is therefore
    /// 220 - 24 - 40 = 156 high; the bottom margin holds the category labels and the legend.
    /// </summary>
    private const int Height = 220;
    private const int Top = 24;
    private const int Bottom = 40;
    private const int Left = 56;
    private const int GroupGap = 6;

    /// <summary>One series: its legend name, a CSS colour and one value per category.</summary>
    public sealed record Series(string Name, string Color, IReadOnlyList<double> Values);

    public static string Render(string title, IReadOnlyList<string> categories, IReadOnlyList<Series> series)
    {
        ArgumentNullException.ThrowIfNull(categories);
        ArgumentNullException.ThrowIfNull(series);
        var barWidth = categories.Count > 60 ? 3 : categories.Count > 20 ? 6 : 14;
        // One series in up to 20 categories gives 14 + 6 = 20; a longest label of "Game 12" then
        // widens the group to 7 * 6 + 8 = 50.
        var groupWidth = (barWidth * Math.Max(1, series.Count)) + GroupGap;
        if (categories.Count <= 30)
        {
            // Room for each label under its group (about 6 px per character at 10 px).
            groupWidth = Math.Max(groupWidth, (categories.Select(c => c.Length).DefaultIfEmpty(0).Max() * 6) + 8);
        }

        var width = Math.Max(320, Left + (groupWidth * categories.Count) + 16);
        var plotHeight = Height - Top - Bottom;
        var max = series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
        // With no values, or none above zero, the scale becomes 1, so the division for the bar
        // height has a positive divisor.
        max = max <= 0 ? 1 : max;
        // Up to 30 categories are all labelled; 31 label every second one and 100 every fourth,
        // which keeps labels in narrow groups apart.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(categories.Count / 30.0));

        var svg = new StringBuilder();
        svg.Append(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Height}\" role=\"img\" aria-label=\""))
            .Append(WebUtility.HtmlEncode(title)).Append("\">");
        svg.Append("<title>").Append(WebUtility.HtmlEncode(title)).Append("</title>");
        svg.Append(Invariant($"<line x1=\"{Left}\" y1=\"{Top + plotHeight}\" x2=\"{width - 8}\" y2=\"{Top + plotHeight}\" stroke=\"#888\"/>"));
        svg.Append(Invariant($"<text x=\"{Left - 6}\" y=\"{Top + 4}\" font-size=\"11\" text-anchor=\"end\">{Number(max)}</text>"));
        svg.Append(Invariant($"<text x=\"{Left - 6}\" y=\"{Top + plotHeight}\" font-size=\"11\" text-anchor=\"end\">0</text>"));

        for (var c = 0; c < categories.Count; c++)
        {
            // Centres the bars in their group: one bar of 14 in a group of 50 starts 18 in.
            var groupX = Left + (c * groupWidth) + ((groupWidth - (barWidth * series.Count)) / 2);
            for (var s = 0; s < series.Count; s++)
            {
                // A series with fewer values than categories counts as 0 for the rest.
                var value = c < series[s].Values.Count ? series[s].Values[c] : 0;
                // A value of 50 with a maximum of 200 is 39 high and starts at y = 24 + 156 - 39 =
                // 141. A negative value gets height 0, as SVG allows no negative height, but its
                // tooltip still shows the number.
                var barHeight = Math.Max(0, value / max * plotHeight);
                var x = groupX + (s * barWidth);
                var y = Top + plotHeight - barHeight;
                svg.Append(Invariant($"<rect x=\"{x}\" y=\"{y:0.##}\" width=\"{barWidth - 1}\" height=\"{barHeight:0.##}\" fill=\""))
                    .Append(WebUtility.HtmlEncode(series[s].Color)).Append("\"><title>")
                    .Append(WebUtility.HtmlEncode(categories[c] + " " + series[s].Name + ": " + Number(value)))
                    .Append("</title></rect>");
            }

            if (c % labelEvery == 0)
            {
                var labelX = groupX + (barWidth * series.Count / 2.0);
                svg.Append(Invariant($"<text x=\"{labelX:0.##}\" y=\"{Top + plotHeight + 14}\" font-size=\"10\" text-anchor=\"middle\">"))
                    .Append(WebUtility.HtmlEncode(categories[c])).Append("</text>");
            }
        }

        var legendX = Left;
        foreach (var one in series)
        {
            svg.Append(Invariant($"<rect x=\"{legendX}\" y=\"{Height - 16}\" width=\"10\" height=\"10\" fill=\""))
                .Append(WebUtility.HtmlEncode(one.Color)).Append("\"/>");
            svg.Append(Invariant($"<text x=\"{legendX + 14}\" y=\"{Height - 7}\" font-size=\"11\">")).Append(WebUtility.HtmlEncode(one.Name)).Append("</text>");
            // Text is not measured; 7 pixels per character is an estimate, so "wins" advances the
            // legend by 24 + 28 = 52.
            legendX += 24 + (7 * one.Name.Length);
        }

        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// Whole values print without decimals and others with at most one: 12 stays 12, 12.34 becomes
    /// 12.3.
    /// </summary>
    private static string Number(double value) =>
        value == Math.Floor(value) ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// The FormattableString parameter delays formatting until the invariant culture is applied; a
    /// string parameter would receive text already formatted in the current culture. Nothing is
    /// HTML-encoded here, so titles, names and colours are appended separately.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
