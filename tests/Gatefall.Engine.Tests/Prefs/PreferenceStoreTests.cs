using Gatefall.Engine.Prefs;

namespace Gatefall.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new("gatefall-prefs");

    private string MainFile => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_second_game_on_the_same_folder_reads_what_the_first_saved()
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 3);
        first.Prefs.SetInt("Coins", 120);
        first.Prefs.SetInt("Coins", 95);

        var second = NewGame();

        Assert.Equal("file", second.Prefs.LoadedFrom);
        Assert.Equal(3, second.Prefs.GetInt("Level"));
        Assert.Equal(95, second.Prefs.GetInt("Coins"));
        Assert.Equal(0, second.Prefs.GetInt("Theme"));
        Assert.Equal(0, second.Log.WarningCount + second.Log.ErrorCount);
    }

    [Theory]
    [InlineData("{ \"Level\": 7, ")]
    [InlineData("{ \"Level\": \"seven\" }")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_falls_back_to_the_backup_and_is_kept_aside_until_the_next_save(string damaged)
    {
        var first = NewGame();
        first.Prefs.SetInt("Level", 4);
        first.Prefs.SetInt("Level", 5);
        File.WriteAllText(MainFile, damaged);

        var second = NewGame();

        Assert.Equal("backup", second.Prefs.LoadedFrom);
        Assert.Equal(4, second.Prefs.GetInt("Level"));
        Assert.Equal(damaged, File.ReadAllText(MainFile));
        Assert.Equal(damaged, File.ReadAllText(MainFile + PreferenceStore.CorruptSuffix));
        Assert.True(second.Log.WarningCount > 0);

        // Saving replaces the damaged file but must not turn it into the backup.
        second.Prefs.SetInt("Coins", 10);
        var third = NewGame();
        Assert.Equal("file", third.Prefs.LoadedFrom);
        Assert.Equal((4, 10), (third.Prefs.GetInt("Level"), third.Prefs.GetInt("Coins")));
        File.WriteAllText(MainFile, damaged);
        Assert.Equal(4, NewGame().Prefs.GetInt("Level"));
    }

    [Fact]
    public void With_file_and_backup_both_damaged_the_game_starts_from_defaults_without_crashing()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, "{");
        File.WriteAllText(MainFile + PreferenceStore.BackupSuffix, "[1, 2]");

        var game = NewGame();

        Assert.Equal("defaults", game.Prefs.LoadedFrom);
        Assert.Equal(0, game.Prefs.GetInt("Level"));
        Assert.Equal("{", File.ReadAllText(MainFile + PreferenceStore.CorruptSuffix));
    }

    [Fact]
    public void A_missing_folder_is_created_by_the_first_save()
    {
        var nested = Path.Combine(dir, "deeper", "still");
        var game = new EngineContext(new EngineOptions { DataDirectory = nested });
        Assert.Equal("defaults", game.Prefs.LoadedFrom);
        Assert.False(Directory.Exists(nested));

        game.Prefs.SetInt("Theme", 1);

        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
        Assert.False(File.Exists(Path.Combine(nested, PreferenceStore.FileName + ".tmp")));
        Assert.Equal(0, game.Log.WarningCount + game.Log.ErrorCount);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_value_stays_in_memory()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var game = new EngineContext(new EngineOptions { DataDirectory = blocker });

        game.Prefs.SetInt("Coins", 50);

        Assert.Equal(50, game.Prefs.GetInt("Coins"));
        Assert.Equal(1, game.Log.ErrorCount);
    }

    private EngineContext NewGame() => new(new EngineOptions { DataDirectory = dir });
}
