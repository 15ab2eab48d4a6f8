using System.Diagnostics;
using System.Globalization;

namespace Gatefall.Desktop.Drawing;

/// <summary>The machine the font is looked for on: which system, and how it answers about files.</summary>
internal sealed class FontSearch
{
    public required OSPlatform Platform { get; init; }

    public Func<string, bool> Exists { get; init; } = File.Exists;

    /// <summary>Font files below a folder (any depth); none when it does not exist.</summary>
    public Func<string, IEnumerable<string>> FilesBelow { get; init; } = FontFinder.FilesBelow;

    /// <summary>Fontconfig's best bold sans-serif: its file and weight, or null when fontconfig is not there.</summary>
    public Func<(string File, int Weight)?> FontConfig { get; init; } = FontFinder.AskFontConfig;

    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    public string Home { get; init; } = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);

    public static FontSearch ThisMachine() => new()
    {
        Platform = OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.MacOS : OSPlatform.Linux,
    };
}

internal enum OSPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Finds a bold sans-serif TrueType or OpenType font on a fresh machine. On Linux fontconfig is asked
/// first (it knows what the user installed), then the usual font folders are searched for well-known
/// bold faces; Windows and macOS have their fonts in known places. Null means none: the window then
/// draws with its built-in pixel font.
/// </summary>
internal static class FontFinder
{
    /// <summary>Fontconfig weights: 200 is bold, 180 demibold.</summary>
    public const int BoldWeight = 180;

    /// <summary>Well-known bold sans faces, best first; compared by file name, in any folder.</summary>
    private static readonly string[] LinuxFaces =
    [
        "DejaVuSans-Bold.ttf",
        "NotoSans-Bold.ttf",
        "LiberationSans-Bold.ttf",
        "OpenSans-Bold.ttf",
        "Roboto-Bold.ttf",
        "Ubuntu-B.ttf",
        "Cantarell-Bold.otf",
        "FreeSansBold.ttf",
        "FreeSansBold.otf",
        "Arial_Bold.ttf",
        "arialbd.ttf",
    ];

    private static readonly string[] WindowsFaces = ["segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf", "calibrib.ttf"];

    private static readonly string[] MacFaces =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
        "/System/Library/Fonts/Supplemental/Trebuchet MS Bold.ttf",
    ];

    /// <summary>The font file to use and how it was found ("fontconfig", "font folder", ...), or null.</summary>
    public static (string File, string How)? Find(FontSearch s) => s.Platform switch
    {
        OSPlatform.Windows => FindOnWindows(s),
        OSPlatform.MacOS => FindOnMac(s),
        _ => FindOnLinux(s),
    };

    private static (string, string)? FindOnLinux(FontSearch s)
    {
        var asked = Safe(s.FontConfig);
        if (asked is { } fc && fc.Weight >= BoldWeight && Loadable(fc.File) && s.Exists(fc.File))
        {
            return (fc.File, "fontconfig");
        }

        var home = s.Home;
        var dataHome = s.Environment("XDG_DATA_HOME") is { Length: > 0 } dh ? dh : Path.Combine(home, ".local", "share");
        var dataDirs = s.Environment("XDG_DATA_DIRS") is { Length: > 0 } dd ? dd.Split(':', StringSplitOptions.RemoveEmptyEntries) : ["/usr/local/share", "/usr/share"];
        var folders = new List<string> { Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts") };
        folders.AddRange(dataDirs.Select(d => Path.Combine(d, "fonts")));
        folders.AddRange(["/usr/share/fonts", "/usr/local/share/fonts"]);
        if (FindByName(s, folders.Distinct(StringComparer.Ordinal), LinuxFaces) is { } found)
        {
            return (found, "font folder");
        }

        // Fontconfig's answer when no bold face exists at all: a regular sans still beats the pixel font.
        if (asked is { } regular && Loadable(regular.File) && s.Exists(regular.File))
        {
            return (regular.File, "fontconfig (not bold)");
        }

        return null;
    }

    private static (string, string)? FindOnWindows(FontSearch s)
    {
        var windows = s.Environment("WINDIR") is { Length: > 0 } w ? w : @"C:\Windows";
        // Joined by hand: the paths are Windows paths whatever system reads this.
        var folders = new List<string> { windows.TrimEnd('\\') + @"\Fonts" };
        if (s.Environment("LOCALAPPDATA") is { Length: > 0 } local)
        {
            folders.Add(local.TrimEnd('\\') + @"\Microsoft\Windows\Fonts");
        }

        foreach (var face in WindowsFaces)
        {
            foreach (var folder in folders)
            {
                var file = folder + @"\" + face;
                if (s.Exists(file))
                {
                    return (file, "font folder");
                }
            }
        }

        return null;
    }

    private static (string, string)? FindOnMac(FontSearch s)
    {
        foreach (var file in MacFaces.Append(Path.Combine(s.Home, "Library", "Fonts", "Arial Bold.ttf")))
        {
            if (s.Exists(file))
            {
                return (file, "font folder");
            }
        }

        var folders = new[] { "/Library/Fonts", Path.Combine(s.Home, "Library", "Fonts") };
        return FindByName(s, folders, LinuxFaces) is { } found ? (found, "font folder") : null;
    }

    /// <summary>The best-ranked face found in any of the folders.</summary>
    private static string? FindByName(FontSearch s, IEnumerable<string> folders, string[] faces)
    {
        var best = (Rank: int.MaxValue, File: (string?)null);
        foreach (var folder in folders)
        {
            foreach (var file in Safe(() => s.FilesBelow(folder)) ?? [])
            {
                var rank = Array.FindIndex(faces, f => string.Equals(Path.GetFileName(file), f, StringComparison.OrdinalIgnoreCase));
                if (rank >= 0 && rank < best.Rank)
                {
                    best = (rank, file);
                }
            }
        }

        return best.File;
    }

    /// <summary>The drawing library reads TrueType and OpenType files, not collections or bitmap fonts.</summary>
    private static bool Loadable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static T? Safe<T>(Func<T> f)
    {
        try
        {
            return f();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return default;
        }
    }

    /// <summary>Font files below a folder, a bounded walk (a font folder holds hundreds, not millions).</summary>
    public static IEnumerable<string> FilesBelow(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        return Directory.EnumerateFiles(folder, "*", options).Where(Loadable).Take(20_000).ToList();
    }

    /// <summary>Asks `fc-match` for the best bold sans-serif; null when it is missing, slow or says nothing.</summary>
    public static (string File, int Weight)? AskFontConfig()
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}|%{weight}");
        start.ArgumentList.Add("sans-serif:bold");
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var read = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }

            return ParseFontConfig(read.Result);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>"file|weight" as fontconfig prints it; a weight it leaves out counts as regular.</summary>
    public static (string File, int Weight)? ParseFontConfig(string output)
    {
        var line = output.Trim();
        var bar = line.LastIndexOf('|');
        var file = bar < 0 ? line : line[..bar];
        if (file.Length == 0)
        {
            return null;
        }

        var weight = bar >= 0 && int.TryParse(line[(bar + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 80;
        return (file, weight);
    }
}
