using System.Text.Json;
using Gatefall.Desktop.Drawing;
using Gatefall.Desktop.Stress;

namespace Gatefall.Desktop.Tests.Stress;

public sealed class BenchMeterTests
{
    [Fact]
    public void The_report_averages_the_timed_parts_over_the_measured_frames_and_keeps_every_earlier_figure()
    {
        // Warm-up frames are slow (the first frames compile and grow everything); counted, they would
        // lift both averages far above the steady figures.
        var meter = new BenchMeter(2000);
        for (var i = 0; i < 60; i++)
        {
            meter.Frame(new DrawStats(4013, 28, 4014, 0, true, CollectMs: 100), swap: 100);
        }

        for (var i = 0; i < 20; i++)
        {
            meter.Frame(new DrawStats(4013, 28, 4014, 0, true, CollectMs: i % 2 == 0 ? 2 : 4), swap: i % 2 == 0 ? 3 : 5);
        }

        using var report = JsonDocument.Parse(meter.Report());
        var root = report.RootElement;
        Assert.Equal(20, root.GetProperty("frames").GetInt32());
        Assert.Equal(3.0, root.GetProperty("collectMs").GetDouble(), 3);
        Assert.Equal(4.0, root.GetProperty("swapMs").GetDouble(), 3);

        // Scripts that compare runs read these.
        foreach (var name in new[] { "benchUnits", "fps", "frameMs", "p95Ms", "mainCpuMs", "cpuMs", "renderers", "batches", "instances", "shadows" })
        {
            Assert.True(root.TryGetProperty(name, out _), name);
        }
    }
}
