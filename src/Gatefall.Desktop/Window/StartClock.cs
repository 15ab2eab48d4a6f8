using System.Diagnostics;

namespace Gatefall.Desktop.Window;

/// <summary>Time since the process started (the operating system's own record of it), for the start-up figures in the log.</summary>
internal static class StartClock
{
    public static double SecondsSinceStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalSeconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
