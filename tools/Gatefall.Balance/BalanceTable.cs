/*
 * Reduces battle results to one row per level and player model, and formats those rows. Summarise
 * groups the results, counts outcomes, averages the other figures and gets the win rate's bounds
 * from Wilson. WriteCsv and ToText then each turn the finished rows into text, with the invariant
 * culture so the output does not vary by machine.
 */
using System.Globalization;
using System.Text;
using Gatefall.Game.Lab;

namespace Gatefall.Balance;

/// <summary>One level and player model over all its battles.</summary>
internal sealed record BalanceRow(
    string Level, PlayerModel Model, int Battles, int Wins, int Losses, int Timeouts,
    double WinRate, double Low, double High, double Seconds, double Placements, double Coins);

/// <summary>The per-level table: win rate with its 95% interval, and the means of the rest.</summary>
internal static class BalanceTable
{
    public static List<BalanceRow> Summarise(IEnumerable<LabResult> results, IReadOnlyList<string> levels, IReadOnlyList<PlayerModel> models)
    {
        var byKey = results.GroupBy(r => (r.Level, r.Model)).ToDictionary(g => g.Key, g => g.ToList());
        var rows = new List<BalanceRow>();
        // Rows follow the order of the given lists, not of the results, and a pair without battles
        // gets no row.
        foreach (var level in levels)
        {
            foreach (var model in models)
            {
                if (!byKey.TryGetValue((level, model), out var battles) || battles.Count == 0)
                {
                    continue;
                }

                // Battles that ended "none" stay in the total, so running out of time lowers the
                // win rate just as a loss does.
                var wins = battles.Count(b => b.Outcome == "win");
                var (low, high) = Wilson(wins, battles.Count);
                rows.Add(new BalanceRow(
                    level, model, battles.Count, wins, battles.Count(b => b.Outcome == "lose"), battles.Count(b => b.Outcome == "none"),
                    wins / (double)battles.Count, low, high,
                    battles.Average(b => b.Seconds), battles.Average(b => b.Placements), battles.Average(b => b.Coins)));
            }
        }

        return rows;
    }

    /// <summary>The Wilson score interval at 95%: sound at win rates of 0 and 1 and for small samples.</summary>
    public static (double Low, double High) Wilson(int wins, int n)
    {
        // With no battles nothing is known, so the interval is the whole range; this also avoids
        // dividing by zero.
        if (n == 0)
        {
            return (0, 1);
        }

        const double z = 1.959964;
        var p = wins / (double)n;
        var denominator = 1 + (z * z / n);
        var centre = (p + (z * z / (2 * n))) / denominator;
        // For 10 wins in 10, the centre is about 0.861 and the half width 0.139, giving 0.722 to 1
        // where a plain normal interval would have no width. The 4.0 makes the product a double,
        // so a large n cannot overflow int.
        var half = z * Math.Sqrt((p * (1 - p) / n) + (z * z / (4.0 * n * n))) / denominator;
        // Rounding could push a bound slightly past 0 or 1.
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public static void WriteCsv(string path, IEnumerable<BalanceRow> rows)
    {
        // The header and the row below must list the same columns in the same order.
        var text = new StringBuilder("level,model,battles,wins,losses,timeouts,winRate,winRateLow,winRateHigh,meanSeconds,meanPlacements,meanCoins\n");
        foreach (var r in rows)
        {
            // A culture with decimal commas would split numbers into extra columns.
            text.Append(CultureInfo.InvariantCulture, $"{r.Level},{r.Model},{r.Battles},{r.Wins},{r.Losses},{r.Timeouts},{r.WinRate:0.000},{r.Low:0.000},{r.High:0.000},{r.Seconds:0.0},{r.Placements:0.0},{r.Coins:0.0}\n");
        }

        File.WriteAllText(path, text.ToString());
    }

    /// <summary>The table as a Markdown table (the console shows it; the docs keep it).</summary>
    public static string ToText(IEnumerable<BalanceRow> rows)
    {
        var text = new StringBuilder("| level | player | battles | win rate (95% interval) | lost | out of time | mean length | gates / buys | coins |\n|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            // P0 multiplies by 100 and rounds to whole percent, so 0.722 shows as 72 %.
            text.Append(CultureInfo.InvariantCulture, $"| {r.Level} | {r.Model.ToString().ToLowerInvariant()} | {r.Battles} | {r.WinRate:P0} ({r.Low:P0}–{r.High:P0}) | {r.Losses} | {r.Timeouts} | {r.Seconds:0} s | {r.Placements:0.0} | {r.Coins:0.0} |\n");
        }

        return text.ToString();
    }
}
