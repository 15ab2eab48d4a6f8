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

        Assert.True(report.Torn == 0, string.Join("\n", report.Problems));
        Assert.Equal(24, report.Kills);
        Assert.True(report.SavesCaught >= report.AimedAtSaves / 2, $"only {report.SavesCaught} of {report.AimedAtSaves} kills met a save");
        Assert.Equal(0, report.ZeroCoinWins);
        Assert.True(report.Final.Level > 0, "no win was ever saved, so nothing was tested");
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
