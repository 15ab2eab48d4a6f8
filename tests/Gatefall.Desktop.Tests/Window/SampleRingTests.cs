/*
 * Checks that SampleRing hands samples back in order and only in full chunks, and that it drops
 * the oldest ones beyond its limit. Samples are numbered upwards, so a lost or repeated one shows
 * at once.
 */
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop.Tests.Window;

public sealed class SampleRingTests
{
    [Fact]
    public void Samples_come_out_in_order_in_whole_chunks_across_the_wrap()
    {
        var ring = new SampleRing(limit: 1000);
        var chunk = new short[300];
        var next = 0;
        var expected = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            ring.Write(Enumerable.Range(next, 137).Select(i => (short)i).ToArray());
            next += 137;
            while (ring.TryTake(chunk))
            {
                Assert.Equal(Enumerable.Range(expected, 300).Select(i => (short)i), chunk);
                expected += 300;
            }
        }

        // 40 writes of 137 make 5480 samples; 18 chunks of 300 take 5400 and leave 80. Asking for
        // 81 must then fail.
        Assert.Equal(next - expected, ring.Count);
        Assert.False(ring.TryTake(new short[ring.Count + 1]));
    }

    [Fact]
    public void Past_its_limit_the_oldest_samples_go_so_the_sound_stays_close_behind()
    {
        var ring = new SampleRing(limit: 1000);
        ring.Write(Enumerable.Range(0, 2500).Select(i => (short)i).ToArray());

        var all = new short[1000];
        Assert.Equal(1000, ring.Count);
        Assert.True(ring.TryTake(all));
        // Of 2500 samples the first 1500 were dropped, so the rest start at 1500.
        Assert.Equal(Enumerable.Range(1500, 1000).Select(i => (short)i), all);
        Assert.Equal(0, ring.Count);
    }
}
