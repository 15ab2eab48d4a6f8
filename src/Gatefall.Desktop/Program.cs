using Gatefall.Desktop.CommandLine;

namespace Gatefall.Desktop;

internal static class Program
{
    public static int Main(string[] args) => GatefallCommandLine.Run(args, Console.Out, Console.Error);
}
