/*
 * Checks which folder DataDirectories picks for saves and for the cache on each platform. The
 * platform, the environment lookup and the home folder are passed in, so the rules for Linux,
 * macOS and Windows can be tested on whichever system runs them. The last test alone asks for the
 * real machine's folder.
 */
using Gatefall.Engine.Prefs;

namespace Gatefall.Engine.Tests.Prefs;

public sealed class DataDirectoriesTests
{
    [Theory]
    [InlineData(DataPlatform.Linux, "XDG_CONFIG_HOME", "/xdg/conf", "/home/ana", "/xdg/conf/gatefall")]
    [InlineData(DataPlatform.Linux, "XDG_CONFIG_HOME", "relative/conf", "/home/ana", "/home/ana/.config/gatefall")]
    [InlineData(DataPlatform.Linux, null, null, "/home/ana", "/home/ana/.config/gatefall")]
    [InlineData(DataPlatform.MacOS, null, null, "/Users/ana", "/Users/ana/Library/Application Support/Gatefall")]
    public void The_default_folder_follows_the_platform_convention(
        DataPlatform platform, string? variable, string? value, string home, string expected)
    {
        // Answers for one variable and returns null for others, so the machine's own environment
        // cannot leak in. A relative value must be ignored: "relative/conf" leads back to .config
        // under the home folder.
        string? Env(string name) => name == variable ? value : null;

        Assert.Equal(expected, DataDirectories.For(platform, Env, home));
    }

    /// <summary>
    /// The row that sets XDG_CONFIG_HOME shows that moving the save folder leaves the cache where
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(DataPlatform.Linux, "XDG_CACHE_HOME", "/xdg/cache", "/home/ana", "/xdg/cache/gatefall")]
    [InlineData(DataPlatform.Linux, "XDG_CACHE_HOME", "relative/cache", "/home/ana", "/home/ana/.cache/gatefall")]
    [InlineData(DataPlatform.Linux, "XDG_CONFIG_HOME", "/xdg/conf", "/home/ana", "/home/ana/.cache/gatefall")]
    [InlineData(DataPlatform.MacOS, null, null, "/Users/ana", "/Users/ana/Library/Caches/Gatefall")]
    public void The_cache_folder_follows_the_platform_convention_and_is_not_the_save_folder(
        DataPlatform platform, string? variable, string? value, string home, string expected)
    {
        string? Env(string name) => name == variable ? value : null;

        Assert.Equal(expected, DataDirectories.CacheFor(platform, Env, home));
        Assert.NotEqual(DataDirectories.For(platform, Env, home), DataDirectories.CacheFor(platform, Env, home));
    }

    [Fact]
    public void On_windows_the_cache_is_under_local_appdata()
    {
        string? Env(string name) => name == "LOCALAPPDATA" ? @"C:\Users\ana\AppData\Local" : null;

        // Path.Join uses the separator of the system running the test, so the expected text is
        // built the same way instead of being written out.
        Assert.Equal(Path.Join(@"C:\Users\ana\AppData\Local", "Gatefall", "Cache"), DataDirectories.CacheFor(DataPlatform.Windows, Env, @"C:\Users\ana"));
    }

    [Fact]
    public void On_windows_the_folder_is_under_appdata()
    {
        string? Env(string name) => name == "APPDATA" ? @"C:\Users\ana\AppData\Roaming" : null;

        Assert.Equal(Path.Join(@"C:\Users\ana\AppData\Roaming", "Gatefall"), DataDirectories.For(DataPlatform.Windows, Env, @"C:\Users\ana"));
    }

    [Fact]
    public void The_folder_for_this_machine_is_absolute_and_named_for_the_game()
    {
        var folder = DataDirectories.Default();

        Assert.True(Path.IsPathRooted(folder));
        // Case is ignored because the folder is "gatefall" on Linux but "Gatefall" on macOS and
        // Windows.
        Assert.EndsWith("gatefall", folder, StringComparison.OrdinalIgnoreCase);
    }
}
