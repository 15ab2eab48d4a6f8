using Gatefall.Desktop.Hosting;
using Gatefall.Engine;

namespace Gatefall.Desktop.Tests.Hosting;

public sealed class LogSinksTests
{
    [Fact]
    public void A_full_disk_costs_one_warning_and_the_log_goes_on_to_standard_error_even_at_exit()
    {
        var error = new StringWriter();
        var engine = new EngineContext();
        var sinks = LogSinks.Over(new FullDisk(), error, "/data/gatefall.log");
        sinks.Attach(engine.Log);

        sinks.Note("started");
        engine.Log.Info("a note");
        engine.Log.Warning("a warning");
        sinks.Dispose();

        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Collection(
            lines,
            l => Assert.Contains("can no longer be written (No space left on device)", l, StringComparison.Ordinal),
            l => Assert.EndsWith("warning a warning", l, StringComparison.Ordinal));
    }

    /// <summary>Takes nothing, as a full disk does, from the first byte to the final flush.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw Full();

        public override void Write(ReadOnlySpan<byte> buffer) => throw Full();

        // Nothing waits in a stream that took nothing; it is the writes that fail.
        public override void Flush()
        {
        }

        private static IOException Full() => new("No space left on device");
    }
}
