/*
 * Follows the compile profile of a start through a temporary folder. The Begin helper hands
 * StartupProfile two callbacks: one checks the folder it is given, the other logs each name in
 * started, where a name begins a recording and null ends it. Each test lays out files, begins a
 * start, ends it if there is one, and then looks at which files are left and what they contain.
 */
using Gatefall.Desktop.Hosting;
using Gatefall.TestKit;

namespace Gatefall.Desktop.Tests.Hosting;

/// <summary>The start's compile profile against a stand-in runtime that writes its recording where it was told when it stops.</summary>
public sealed class StartupProfileTests : IDisposable
{
    /// <summary>
    /// Only a path at first: tests that need the folder create it themselves, and the last one puts
    /// a file there instead.
    /// </summary>
    private readonly TempFolder folder = new("gatefall-profile");
    private readonly List<string?> started = [];
    private string? recordingAs;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_start_replays_the_kept_profile_from_a_copy_of_its_own_and_a_finished_start_puts_its_recording_in_its_place()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder.File("window.jitprofile"), "last start");

        var profile = Begin();

        Assert.NotNull(profile);
        Assert.NotNull(recordingAs);
        Assert.NotEqual("window.jitprofile", recordingAs);
        // Has to be read before End, because the recording then overwrites this copy.
        Assert.Equal("last start", File.ReadAllText(folder.File(recordingAs!)));

        profile!.End(keep: true);
        // A second End must do nothing, which the single null in started confirms.
        profile.End(keep: true);

        Assert.Equal([recordingAs, null], started);
        Assert.Equal("recorded", File.ReadAllText(folder.File("window.jitprofile")));
        // The start's own copy must not stay behind once it has become the kept profile.
        Assert.Equal(["window.jitprofile"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_run_that_drew_nothing_drops_its_recording_and_leaves_the_kept_profile_as_it_was()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder.File("window.jitprofile"), "last start");

        Begin()!.End(keep: false);

        Assert.Equal("last start", File.ReadAllText(folder.File("window.jitprofile")));
        Assert.Equal(["window.jitprofile"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Recordings_of_starts_that_died_and_profiles_of_builds_long_unused_or_long_superseded_are_cleared_and_the_rest_left_alone()
    {
        Directory.CreateDirectory(folder);
        // The age alone tells these two apart: a recording untouched for two hours is cleared,
        // while one written just now may belong to a start still running.
        Write("window-1.jitprofile", "a start of this build that died", TimeSpan.FromHours(2));
        Write("window-2.jitprofile", "a start of this build going on beside", TimeSpan.Zero);
        Write("unused.jitprofile", "a build unused for a week", TimeSpan.FromDays(8));
        Write("a.jitprofile", "a build started an hour ago", TimeSpan.FromHours(1));
        Write("b.jitprofile", "a build started yesterday", TimeSpan.FromDays(1));
        Write("c.jitprofile", "a build started two days ago", TimeSpan.FromDays(2));
        // Three days is well short of the eight that clear the unused build; this one goes because
        // a, b and c are all newer.
        Write("d.jitprofile", "three later builds were started since", TimeSpan.FromDays(3));
        Write("window.jitprofile", "this build's, however old", TimeSpan.FromDays(30));

        Begin()!.End(keep: false);

        Assert.Equal(
            ["a.jitprofile", "b.jitprofile", "c.jitprofile", "window-2.jitprofile", "window.jitprofile"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_records_nothing_and_starts_the_game_anyway()
    {
        // A file already holds the path, so creating a folder there fails.
        File.WriteAllText(folder, "a file where the folder should be");

        Assert.Null(Begin());
        // The runtime must not have been asked to record at all, not merely stopped again.
        Assert.Empty(started);
        File.Delete(folder);
    }

    private void Write(string name, string text, TimeSpan age)
    {
        File.WriteAllText(folder.File(name), text);
        // Set after the write, because writing stamps the file with the current time.
        File.SetLastWriteTimeUtc(folder.File(name), DateTime.UtcNow - age);
    }

    private StartupProfile? Begin() =>
        StartupProfile.Begin(
            folder,
            "window",
            root => Assert.Equal(folder.Path, root),
            name =>
            {
                started.Add(name);
                if (name is not null)
                {
                    recordingAs = name;
                }
                else if (recordingAs is not null)
                {
                    File.WriteAllText(folder.File(recordingAs), "recorded");
                }
            });
}
