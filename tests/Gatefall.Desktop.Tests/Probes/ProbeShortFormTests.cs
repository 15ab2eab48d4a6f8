using System.Diagnostics;
using Gatefall.Desktop.CommandLine;
using Gatefall.Engine;
using Gatefall.Game;
using Gatefall.Probes;

namespace Gatefall.Desktop.Tests.Probes;

/// <summary>The probes of tools/ in a form short enough for every test run; the full runs are in tools/README.md.</summary>
public sealed class ProbeShortFormTests
{
    [Fact]
    public void Kills_at_random_moments_and_right_at_saves_never_leave_a_torn_or_backward_save()
    {
        var report = KillProbe.Run(kills: 24, lanes: 6, seed: 11, TextWriter.Null);

        // A busy machine slows the runs down, never the verdict: only torn saves fail it, as long as
        // some kill met a save at all.
        var seen = $"{report with { Problems = [] }}\n{string.Join("\n", report.Problems)}";
        Assert.True(report.Torn == 0, seen);
        Assert.True(report.Kills == 24 && report.SavesCaught > 0 && report.Final.Level > 0, seen);
        Assert.True(report.ZeroCoinWins == 0, seen);
    }

    [Fact]
    public void Every_hostile_save_folder_leaves_the_game_running_restored_and_saying_why()
    {
        var rows = HostileProbe.Run();

        var output = new StringWriter();
        HostileProbe.Print(rows, output);
        Assert.True(rows.All(r => r.Passed), output.ToString());
        Assert.Equal(HostileProbe.Cases.Count, rows.Count);
    }

    [Fact]
    public void Every_bad_command_line_exits_with_its_code_and_a_line_that_names_it()
    {
        var rows = FuzzProbe.Run();

        var output = new StringWriter();
        FuzzProbe.Print(rows, output);
        Assert.True(rows.All(r => r.Passed), output.ToString());
        Assert.All(rows.Where(r => r.Case.Expected == GatefallCommandLine.ExitUsage), r => Assert.StartsWith("gatefall: ", r.FirstLine, StringComparison.Ordinal));
        Assert.All(rows, r => Assert.DoesNotContain("System.", r.FirstLine, StringComparison.Ordinal));
    }
}
