using System.Diagnostics;
using System.Globalization;

namespace Gatefall.Balance;

/// <summary>A progress bar on standard error: the count, the rate and an estimate of the time left.</summary>
internal sealed class ProgressBar(int total)
{
    private const int Width = 30;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly Lock gate = new();
    private int done;
    private long lastDrawn = -1;

    public void Tick()
    {
        lock (gate)
        {
            done++;
            // A terminal redraws its line four times a second; a log gets a line every tenth of the way.
            var redirected = Console.IsErrorRedirected;
            var due = redirected
                ? done == total || done * 10 / Math.Max(1, total) != (done - 1) * 10 / Math.Max(1, total)
                : watch.ElapsedMilliseconds - lastDrawn >= 250 || done == total;
            if (due)
            {
                lastDrawn = watch.ElapsedMilliseconds;
                Console.Error.Write((redirected ? "" : "\r") + Line() + (redirected ? "\n" : ""));
            }
        }
    }

    public void Done()
    {
        if (total > 0 && !Console.IsErrorRedirected)
        {
            Console.Error.WriteLine();
        }
    }

    private string Line()
    {
        var share = total == 0 ? 1 : done / (double)total;
        var filled = (int)Math.Round(share * Width);
        var seconds = watch.Elapsed.TotalSeconds;
        var rate = done / Math.Max(seconds, 1e-9);
        var left = rate > 0 ? TimeSpan.FromSeconds((total - done) / rate) : TimeSpan.Zero;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} battles, {rate:0.0}/s, {left:h\\:mm\\:ss} left ");
    }
}
