/*
 * Draws the balance rows as a two by two grid of line charts and saves them as one PNG. Write
 * calls Panel once per quantity, passing a selector that picks the value from a row. Panel draws a
 * line per model, placing each level at its index in the level list, and the ticks use the same
 * indexes, so points and labels agree only while both come from that list.
 */
using Gatefall.Game.Lab;
using ScottPlot;

namespace Gatefall.Balance;

/// <summary>balance.png: four panels over the levels, one line per player model.</summary>
internal static class BalanceChart
{
    /// <summary>
    /// Indexed by the numeric value of the player model; a value past the end wraps round to the
    /// first colour.
    /// </summary>
    private static readonly Color[] Colors = [new("#8c8c8c"), new("#e8833a"), new("#2f6fd6")];

    public static void Write(string path, IReadOnlyList<BalanceRow> rows, IReadOnlyList<string> levels, IReadOnlyList<PlayerModel> models)
    {
        var multiplot = new Multiplot();
        multiplot.AddPlots(4);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(2, 2);
        Panel(multiplot.GetPlot(0), "Win rate (95% interval)", "wins", rows, levels, models, r => r.WinRate, withInterval: true);
        Panel(multiplot.GetPlot(1), "Battle length", "seconds", rows, levels, models, r => r.Seconds, withInterval: false);
        Panel(multiplot.GetPlot(2), "Gates placed (lane) / figures bought (stash)", "per battle", rows, levels, models, r => r.Placements, withInterval: false);
        Panel(multiplot.GetPlot(3), "Coins earned", "per battle", rows, levels, models, r => r.Coins, withInterval: false);
        // Set after the panel is drawn, with a margin of 0.05 so that points at 0 and 1 do not sit
        // on the frame.
        multiplot.GetPlot(0).Axes.SetLimitsY(-0.05, 1.05);
        multiplot.SavePng(path, 1400, 900);
    }

    private static void Panel(
        Plot plot, string title, string unit, IReadOnlyList<BalanceRow> rows, IReadOnlyList<string> levels,
        IReadOnlyList<PlayerModel> models, Func<BalanceRow, double> value, bool withInterval)
    {
        plot.Title(title);
        plot.YLabel(unit);
        foreach (var model in models)
        {
            // The line joins points in row order, so rows should come in level order, as
            // BalanceTable.Summarise returns them.
            var mine = rows.Where(r => r.Model == model).ToList();
            // Side by side a little, so the intervals of the three models do not hide each other.
            var xs = mine.Select(r => IndexOf(levels, r.Level) + (((int)model - 1) * 0.1)).ToArray();
            var ys = mine.Select(value).ToArray();
            var color = Colors[(int)model % Colors.Length];
            var line = plot.Add.Scatter(xs, ys, color);
            line.LegendText = model.ToString().ToLowerInvariant();
            line.LineWidth = 2;
            line.MarkerSize = 7;
            // The bars are built from the win rate and its bounds whatever the selector returns,
            // so the flag suits only the win rate panel. A model without rows gets no bars.
            if (withInterval && xs.Length > 0)
            {
                var bars = new ScottPlot.Plottables.ErrorBar(
                    xs, ys, null, null,
                    mine.Select(r => r.High - r.WinRate).ToArray(),
                    mine.Select(r => r.WinRate - r.Low).ToArray())
                {
                    Color = color,
                };
                plot.Add.Plottable(bars);
            }
        }

        plot.Axes.Bottom.SetTicks([.. levels.Select((_, i) => (double)i)], [.. levels.Select(Label)]);
        // Half a step of room at each end: 11 levels give -0.5 to 10.5.
        plot.Axes.SetLimitsX(-0.5, levels.Count - 0.5);
        plot.ShowLegend(Edge.Bottom);
    }

    private static int IndexOf(IReadOnlyList<string> levels, string level)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] == level)
            {
                return i;
            }
        }

        // An unknown level would land near x = -1, outside the visible axis.
        return -1;
    }

    /// <summary>
    /// "Level_2" becomes "stash 2" and "3" becomes "lane 3"; the prefix is six characters long.
    /// </summary>
    private static string Label(string level) => level.StartsWith("Level_", StringComparison.Ordinal) ? "stash " + level[6..] : "lane " + level;
}
