using System.Globalization;
using System.Runtime;
using Gatefall.Engine.Prefs;

namespace Gatefall.Desktop.Hosting;

/// <summary>
/// The methods the last start had to compile, compiled again on a background thread from the first line
/// of the next start (the runtime's multi-core JIT), so the window's thread finds them ready instead of
/// compiling them between opening the window and drawing into it. Only the start is recorded: from the
/// process start to the first drawn frame.
/// </summary>
/// <remarks>
/// Each process records into a file of its own (a copy of the kept profile, which the runtime reads
/// first) and puts it in place of the kept one in one rename, so two starts side by side never write one
/// file together. The profile lives in the cache folder: it is no save, and without it (the first start,
/// a folder that cannot be written) the game starts as it would anyway, only without the head start.
/// A profile is only good for the build that recorded it, so each build keeps its own (a Debug run and a
/// Release run take turns without spoiling each other's); beside it stay the three latest others, none
/// unused for a week.
/// </remarks>
internal sealed class StartupProfile
{
    private const string Extension = ".jitprofile";

    /// <summary>A recording whose process died before it ended is cleared away by a later start after this long.</summary>
    private static readonly TimeSpan Abandoned = TimeSpan.FromHours(1);

    /// <summary>The profile of a build not started for this long is cleared away.</summary>
    private static readonly TimeSpan Unused = TimeSpan.FromDays(7);

    /// <summary>Other builds' profiles kept beside this one's, the latest started first (a developer makes many builds a day).</summary>
    private const int OtherBuildsKept = 3;

    private static Thread? beginning;
    private static StartupProfile? current;
    private static Task? ending;

    private readonly Action<string?> startProfile;
    private readonly string kept;
    private readonly string own;
    private int ended;

    private StartupProfile(string folder, string kind, Action<string?> startProfile)
    {
        this.startProfile = startProfile;
        kept = Path.Combine(folder, kind + Extension);
        own = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{kind}-{Environment.ProcessId}{Extension}"));
    }

    /// <summary>
    /// Starts this process's recording (and the replay of the last one) in the user's cache folder, for a
    /// window's start: a headless run (tests, tools) has no first frame to hurry to.
    /// </summary>
    public static void BeginForThisProcess(IReadOnlyCollection<string> args)
    {
        if (!args.Contains("--headless"))
        {
            // On a thread of its own: finding the folder, copying the profile and the runtime's own setting up
            // take a good part of what the command line's reading takes, and nothing the window thread does
            // waits for them (what is not compiled ahead yet is compiled where it is first needed, as always).
            beginning = new Thread(() =>
            {
                var build = typeof(StartupProfile).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
                current = Begin(Path.Combine(DataDirectories.Cache(), "startup"), "window-" + build, ProfileOptimization.SetProfileRoot, ProfileOptimization.StartProfile);
            })
            { IsBackground = true, Name = "start profile" };
            beginning.Start();
        }
    }

    /// <summary>The start is done: the recording is ended and kept on a worker (writing it out takes longer than a frame).</summary>
    public static void KeepSoon() => ending ??= Task.Run(() => Begun()?.End(keep: true));

    /// <summary>Ends this process's recording, after any ending begun by <see cref="KeepSoon"/>: kept when <paramref name="keep"/>, else dropped; only the first ending counts.</summary>
    public static void EndForThisProcess(bool keep)
    {
        ending?.Wait();
        Begun()?.End(keep);
    }

    /// <summary>This process's recording once its beginning is done (null when there is none).</summary>
    private static StartupProfile? Begun()
    {
        beginning?.Join();
        return current;
    }

    /// <summary>Starts recording in <paramref name="folder"/>; null (and nothing recorded) when the folder cannot be used.</summary>
    internal static StartupProfile? Begin(string folder, string kind, Action<string> setProfileRoot, Action<string?> startProfile)
    {
        var profile = new StartupProfile(folder, kind, startProfile);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(profile.kept))
            {
                File.Copy(profile.kept, profile.own, overwrite: true);
            }

            setProfileRoot(folder);
            startProfile(Path.GetFileName(profile.own));
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            TryDelete(profile.own);
            return null;
        }

        // Only once the replay is under way: the clearing's first run (the folder's listing, sorting by
        // age) took 25-40 ms, and until the replay starts every method is compiled where it is first used.
        profile.ClearAbandoned(folder, kind);
        return profile;
    }

    internal void End(bool keep)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0)
        {
            return;
        }

        try
        {
            // Stopping writes the recording out at once.
            startProfile(null);
            if (keep && File.Exists(own))
            {
                File.Move(own, kept, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The kept profile stays as it was: the next start is no slower than this one.
        }

        TryDelete(own);
    }

    /// <summary>Clears away what <see cref="Abandoned"/> and <see cref="Unused"/> say; a folder that cannot be listed is left for a later start.</summary>
    private void ClearAbandoned(string folder, string kind)
    {
        var now = DateTime.UtcNow;
        var others = 0;
        try
        {
            var files = Directory.EnumerateFiles(folder, "*" + Extension)
                .Where(f => f != own && f != kept)
                .Select(f => (File: f, Written: File.GetLastWriteTimeUtc(f)))
                .OrderByDescending(f => f.Written);
            foreach (var (file, written) in files)
            {
                var stale = Path.GetFileName(file).StartsWith(kind + "-", StringComparison.Ordinal)
                    ? now - written > Abandoned
                    : now - written > Unused || ++others > OtherBuildsKept;
                if (stale)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // This start's recording goes on; the next start clears what is left.
        }
    }

    private static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // Left behind, it is cleared by a later start.
        }
    }
}
