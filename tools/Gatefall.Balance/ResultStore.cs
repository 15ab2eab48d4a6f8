using System.Globalization;
using Gatefall.Game.Lab;

namespace Gatefall.Balance;

/// <summary>
/// battles.csv: one row per battle played, appended and flushed as each ends, so that a run stopped
/// half-way (or killed) is carried on from the battles it had finished.
/// </summary>
internal sealed class ResultStore
{
    private const string Header = "level,model,seed,outcome,seconds,placements,coins";
    private readonly Dictionary<(string, PlayerModel, int), LabResult> results = [];
    private readonly StreamWriter writer;
    private readonly Lock gate = new();

    public ResultStore(string path, bool fresh)
    {
        Path = path;
        if (!fresh && File.Exists(path))
        {
            foreach (var line in File.ReadLines(path).Skip(1))
            {
                // A row cut off by a kill is simply played again.
                if (TryParse(line, out var result))
                {
                    results[(result.Level, result.Model, result.Seed)] = result;
                }
            }
        }

        var carryOn = !fresh && File.Exists(path) && new FileInfo(path).Length > 0;
        writer = new StreamWriter(path, append: carryOn);
        if (!carryOn)
        {
            writer.WriteLine(Header);
        }
        else
        {
            // A cut-off last row must not glue itself to the next.
            writer.WriteLine();
        }

        writer.Flush();
    }

    public string Path { get; }

    public bool Has(LabJob job)
    {
        lock (gate)
        {
            return results.ContainsKey((job.Level, job.Model, job.Seed));
        }
    }

    public void Add(LabResult result)
    {
        lock (gate)
        {
            results[(result.Level, result.Model, result.Seed)] = result;
            writer.WriteLine(ToLine(result));
            writer.Flush();
        }
    }

    public List<LabResult> All()
    {
        lock (gate)
        {
            return [.. results.Values];
        }
    }

    public static string ToLine(LabResult r) => string.Create(
        CultureInfo.InvariantCulture,
        $"{r.Level},{r.Model},{r.Seed},{r.Outcome},{r.Seconds:0.000},{r.Placements},{r.Coins}");

    public static bool TryParse(string line, out LabResult result)
    {
        result = null!;
        var p = line.Split(',');
        if (p.Length != 7 || !Enum.TryParse<PlayerModel>(p[1], out var model)
            || !int.TryParse(p[2], CultureInfo.InvariantCulture, out var seed)
            || p[3] is not ("win" or "lose" or "none")
            || !double.TryParse(p[4], CultureInfo.InvariantCulture, out var seconds)
            || !int.TryParse(p[5], CultureInfo.InvariantCulture, out var placements)
            || !int.TryParse(p[6], CultureInfo.InvariantCulture, out var coins))
        {
            return false;
        }

        result = new LabResult(p[0], model, seed, p[3], seconds, placements, coins);
        return true;
    }
}
