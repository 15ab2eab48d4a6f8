using System.Diagnostics;
using System.Globalization;

namespace Gatefall.Probes;

/// <summary>Resident memory of a long run, sampled as it goes.</summary>
public sealed record SoakReport(long Frames, TimeSpan Took, IReadOnlyList<(TimeSpan At, double Megabytes)> Samples, int ExitCode, string Summary)
{
    /// <summary>The average over the first tenth of the run (once the start-up is behind it).</summary>
    public double EarlyMegabytes => Average(Samples.Where(s => s.At >= Took * 0.05 && s.At <= Took * 0.15));

    /// <summary>The average over the last twentieth of the run.</summary>
    public double FinalMegabytes => Average(Samples.Where(s => s.At >= Took * 0.95));

    public double Growth => FinalMegabytes - EarlyMegabytes;

    private static double Average(IEnumerable<(TimeSpan At, double Megabytes)> samples)
    {
        var list = samples.Select(s => s.Megabytes).ToList();
        return list.Count == 0 ? double.NaN : list.Average();
    }
}

/// <summary>Runs the real game headless on autoplay for a long time and watches its resident memory.</summary>
public static class SoakProbe
{
    public static SoakReport Run(long frames, TextWriter log, int rows = 10)
    {
        var data = Path.Combine(Path.GetTempPath(), $"gatefall-soak-{Guid.NewGuid():N}");
        try
        {
            using var run = GatefallExe.Start(["--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
            var samples = new List<(TimeSpan, double)>();
            var clock = Stopwatch.StartNew();
            var nextRow = TimeSpan.FromSeconds(5);
            while (!run.Process.WaitForExit(200))
            {
                if (Resident(run.Process) is { } mb)
                {
                    samples.Add((clock.Elapsed, mb));
                    if (clock.Elapsed >= nextRow)
                    {
                        log.WriteLine($"  {clock.Elapsed.TotalSeconds,7:0} s  {mb,7:0.0} MB");
                        nextRow += TimeSpan.FromSeconds(Math.Max(5, nextRow.TotalSeconds / rows));
                    }
                }
            }

            return new SoakReport(frames, clock.Elapsed, samples, run.Process.ExitCode, run.Output.Result.Trim());
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>Resident set in MB: /proc's VmRSS on Linux, the working set elsewhere; null once the process is gone.</summary>
    public static double? Resident(Process process)
    {
        try
        {
            var status = $"/proc/{process.Id}/status";
            if (File.Exists(status))
            {
                var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                if (line is not null)
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                }
            }

            process.Refresh();
            return process.WorkingSet64 / (1024.0 * 1024.0);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
