using System.Runtime.InteropServices;
using System.Text;

namespace Gatefall.Desktop.Window;

/// <summary>
/// X's own input method reads the locale's table of compose sequences (dead keys, the Compose key: half a
/// megabyte of text) while the window opens, twice, because the window library opens the input method,
/// closes it and opens it again: a tenth of the window's start, on the thread that opens it. The game's
/// only text is a level number, and no compose sequence types a digit, a sign or a space, so the table
/// can buy the player nothing here. When the player has not chosen a table (or an input method) of their
/// own, this process points X at an empty one; keys, and the text of keys typed plainly, arrive as before.
/// </summary>
internal static class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// Chooses the empty table for this process when <see cref="Wanted"/>. Called before any other thread
    /// of ours starts: the C library's environment is not safe to change while another thread reads it.
    /// </summary>
    public static void ChooseEmptyUnlessChosen()
    {
        // The C library's own functions, found among what the process has loaded already: the runtime's
        // file functions and a library named by its name cost more to reach at this first moment (their
        // library loaded, file names tried in folders) than the whole choice.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "setenv", out var setenv)
            || !NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "access", out var access))
        {
            return;
        }

        if (Wanted(Environment.GetEnvironmentVariable, path => Exists(access, path)))
        {
            // The process's own copy, which X reads; the runtime's copy (children) is left alone.
            Set(setenv);
        }
    }

    /// <summary>
    /// Whether the empty table changes nothing the player chose: no table named (XCOMPOSEFILE, even empty),
    /// none of their own where X looks for one, and no input method server asked for (which reads its own).
    /// </summary>
    internal static bool Wanted(Func<string, string?> environment, Func<string, bool> fileExists)
    {
        if (environment(Variable) is not null || AsksForInputMethodServer(environment("XMODIFIERS")))
        {
            return false;
        }

        var home = environment("HOME");
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } xdg ? xdg : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config");
        return !(!string.IsNullOrEmpty(home) && fileExists(Path.Combine(home, ".XCompose")))
            && !(config is not null && fileExists(Path.Combine(config, "XCompose")));
    }

    /// <summary>"@im=NAME" names a server unless NAME is empty, "none" or "local" (X's own, the one that reads the table).</summary>
    private static bool AsksForInputMethodServer(string? modifiers)
    {
        var at = modifiers?.IndexOf("@im=", StringComparison.Ordinal) ?? -1;
        if (at < 0)
        {
            return false;
        }

        var name = modifiers![(at + 4)..];
        name = name.IndexOf('@') is >= 0 and var end ? name[..end] : name;
        return name.Length > 0 && name is not "none" and not "local";
    }

    private static unsafe bool Exists(IntPtr access, string path)
    {
        // The usual ASCII path by hand: the runtime's text encoder costs milliseconds on its first use.
        var bytes = new byte[path.Length + 1];
        for (var i = 0; i < path.Length; i++)
        {
            if (path[i] >= 0x80)
            {
                bytes = Encoding.UTF8.GetBytes(path + "\0");
                break;
            }

            bytes[i] = (byte)path[i];
        }

        fixed (byte* name = bytes)
        {
            return ((delegate* unmanaged<byte*, int, int>)access)(name, 0) == 0;
        }
    }

    private static unsafe void Set(IntPtr setenv)
    {
        // An empty file wherever X runs, and never missing.
        fixed (byte* name = "XCOMPOSEFILE\0"u8, value = "/dev/null\0"u8)
        {
            _ = ((delegate* unmanaged<byte*, byte*, int, int>)setenv)(name, value, 0);
        }
    }
}
