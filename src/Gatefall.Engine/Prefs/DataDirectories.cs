namespace Gatefall.Engine.Prefs;

public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where a player's saves live when the host is not told otherwise: the usual per-user config folder.</summary>
public static class DataDirectories
{
    public const string LinuxFolderName = "gatefall";
    public const string FolderName = "Gatefall";

    /// <summary>The folder for the platform this process runs on.</summary>
    public static string Default() =>
        For(Current(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folder for a platform, from its environment and the user's home folder: $XDG_CONFIG_HOME/gatefall
    /// (else ~/.config/gatefall) on Linux, %APPDATA%\Gatefall on Windows, ~/Library/Application Support/Gatefall on macOS.
    /// </summary>
    public static string For(DataPlatform platform, Func<string, string?> environment, string home)
    {
        home = HomeOr(home, environment);
        switch (platform)
        {
            case DataPlatform.Windows:
                {
                    var appData = environment("APPDATA");
                    var root = IsAbsolute(appData) ? appData! : Path.Join(home, "AppData", "Roaming");
                    return Path.Join(root, FolderName);
                }

            case DataPlatform.MacOS:
                return Path.Join(home, "Library", "Application Support", FolderName);

            default:
                {
                    // The base-directory convention says a relative XDG_CONFIG_HOME is to be ignored.
                    var xdg = environment("XDG_CONFIG_HOME");
                    var root = IsAbsolute(xdg) ? xdg! : Path.Join(home, ".config");
                    return Path.Join(root, LinuxFolderName);
                }
        }
    }

    /// <summary>The cache folder for the platform this process runs on.</summary>
    public static string Cache() =>
        CacheFor(Current(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Where the game keeps what it can make again (nothing a player would miss): $XDG_CACHE_HOME/gatefall
    /// (else ~/.cache/gatefall) on Linux, %LOCALAPPDATA%\Gatefall\Cache on Windows, ~/Library/Caches/Gatefall on macOS.
    /// </summary>
    public static string CacheFor(DataPlatform platform, Func<string, string?> environment, string home)
    {
        home = HomeOr(home, environment);
        switch (platform)
        {
            case DataPlatform.Windows:
                {
                    var local = environment("LOCALAPPDATA");
                    var root = IsAbsolute(local) ? local! : Path.Join(home, "AppData", "Local");
                    return Path.Join(root, FolderName, "Cache");
                }

            case DataPlatform.MacOS:
                return Path.Join(home, "Library", "Caches", FolderName);

            default:
                {
                    var xdg = environment("XDG_CACHE_HOME");
                    var root = IsAbsolute(xdg) ? xdg! : Path.Join(home, ".cache");
                    return Path.Join(root, LinuxFolderName);
                }
        }
    }

    private static string HomeOr(string home, Func<string, string?> environment) =>
        string.IsNullOrEmpty(home) ? environment("HOME") ?? environment("USERPROFILE") ?? "." : home;

    private static DataPlatform Current() =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    // Windows paths are judged by their own rules even when the tests run elsewhere.
    private static bool IsAbsolute(string? p) =>
        !string.IsNullOrEmpty(p) && (Path.IsPathFullyQualified(p) || (p.Length >= 3 && char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/') || p.StartsWith('/'));
}
