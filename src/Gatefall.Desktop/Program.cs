using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Hosting;
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        // First the window's libraries and the display's answer, then the last start's methods compiled
        // again, all on threads of their own; then the window opens here while another thread reads the
        // command line and makes the game (when the words ask for a window at all).
        WindowHeadStart.StartFor(args);
        StartupProfile.BeginForThisProcess(args);
        try
        {
            return EarlyWindow.Run(args, () => GatefallCommandLine.Run(args, Console.Out, Console.Error));
        }
        finally
        {
            // A run that never drew a frame (a refusal, --help) keeps the last start's profile.
            StartupProfile.EndForThisProcess(keep: false);
        }
    }
}
