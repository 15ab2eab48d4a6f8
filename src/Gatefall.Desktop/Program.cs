using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Hosting;
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        // First the window's libraries, the longest part of the start that needs no command line; then the
        // last start's methods, compiled again while this one parses.
        WindowHeadStart.StartFor(args);
        StartupProfile.BeginForThisProcess(args);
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
