using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Hosting;
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        // First, so the methods the last start compiled are being compiled again while this one parses.
        StartupProfile.BeginForThisProcess(args);
        WindowHeadStart.StartFor(args);
        try
        {
            return GatefallCommandLine.Run(args, Console.Out, Console.Error);
        }
        finally
        {
            // A run that never drew a frame (a refusal, --help) keeps the last start's profile.
            StartupProfile.EndForThisProcess(keep: false);
        }
    }
}
