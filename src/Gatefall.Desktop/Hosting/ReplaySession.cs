using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Window;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Replay;
using Gatefall.Game;
using Gatefall.Game.Replay;

namespace Gatefall.Desktop.Hosting;

/// <summary>
/// `--record` and `--replay`: a recording is opened before the game's first frame and finished when
/// the run ends; a replay starts the recorded game again in a folder of its own (the player's saves
/// are never touched), feeds it the recorded input, and checks every recorded digest.
/// </summary>
internal static class ReplaySession
{
    /// <summary>The host command for Escape, as it stands in replay files.</summary>
    public const string EscapeCommand = "escape";

    /// <summary>The host command for the window losing focus.</summary>
    public const string PauseCommand = "pause";

    /// <summary>Opens the recording for a game that has not run a frame yet; null and a message when the file cannot be written.</summary>
    public static ReplayRecorder? StartRecording(EngineContext engine, LaunchSettings settings, GameLaunchOptions launch, TextWriter error)
    {
        try
        {
            return ReplayRecorder.Create(settings.Record!, GameReplay.Header(engine, launch, 1f / 60f), GameDigest.Take);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"gatefall: cannot write the replay {settings.Record}: {ex.Message}");
            return null;
        }
    }

    public static int Play(LaunchSettings settings, TextWriter output, TextWriter error)
    {
        var path = settings.Replay!;
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path);
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"gatefall: cannot play the replay {path}: {ex.Message}");
            return GatefallCommandLine.ExitFailed;
        }

        if (GameReplay.Refusal(file.Header) is { } refusal)
        {
            error.WriteLine($"gatefall: cannot play the replay {path}: {refusal}.");
            return GatefallCommandLine.ExitFailed;
        }

        var folder = Path.Combine(Path.GetTempPath(), "gatefall-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = LogSinks.Open(folder, error);
            log.Note($"replay {path}: recorded by {file.Header.GameVersion}, {file.LastFrame} frames, {file.Digests.Count} digests{(file.Complete ? "" : " (cut off)")}");
            EngineContext engine;
            try
            {
                engine = GameReplay.Start(file.Header, folder);
            }
            catch (ContentException ex)
            {
                error.WriteLine(ex.Message);
                return GatefallCommandLine.ExitFailed;
            }

            log.Attach(engine.Log);
            engine.Audio.Muted = settings.Mute;
            if (!SoundFile.TryOpen(settings.AudioOut, engine, error, out var recording))
            {
                return GatefallCommandLine.ExitFailed;
            }

            using var sound = recording;
            var quit = false;
            var player = new ReplayPlayer(file, GameDigest.Take, (e, name) =>
            {
                if (name == EscapeCommand && DesktopHost.Escape(e))
                {
                    quit = true;
                }
                else if (name == PauseCommand)
                {
                    DesktopHost.LostFocus(e);
                }
            });

            int code;
            if (settings.Headless)
            {
                var host = new HeadlessHost(engine, file.Header.Step);
                host.Hooks.Add(player);
                var frames = (int)Math.Min(file.LastFrame, settings.Frames ?? long.MaxValue);
                host.Run(frames, _ => player.Finished || quit);
                output.WriteLine(GameSummary.ToJson(engine));
                code = GatefallCommandLine.ExitOk;
            }
            else
            {
                code = DesktopHost.Run(() => new WindowGame(engine, Replay: player), settings with { Width = file.Header.Width, Height = file.Header.Height }, log, output, error);
            }

            GameRunner.Finish(engine);
            var written = sound?.Finish(error) != false;
            return Verdict(player, engine.Time.FrameCount, path, error, log) ?? (written ? code : GatefallCommandLine.ExitFailed);
        }
        finally
        {
            TryDelete(folder);
        }
    }

    /// <summary>Exit 1 and the first difference when the replay went another way; null when it held.</summary>
    private static int? Verdict(ReplayPlayer player, long played, string path, TextWriter error, LogSinks log)
    {
        if (player.Divergence is { } divergence)
        {
            error.WriteLine($"gatefall: {divergence} ({path})");
            log.Note($"replay diverged: {divergence}");
            return GatefallCommandLine.ExitFailed;
        }

        var message = played < player.File.LastFrame
            ? $"replay held for the {played} frames played: {player.DigestsChecked} digests checked (it goes on to frame {player.File.LastFrame})"
            : $"replay held: {player.DigestsChecked} digests checked up to frame {player.File.LastFrame}";
        error.WriteLine($"gatefall: {message}");
        log.Note(message);
        return null;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
