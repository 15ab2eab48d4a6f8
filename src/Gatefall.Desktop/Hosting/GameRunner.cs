using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Window;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Replay;
using Gatefall.Game;

namespace Gatefall.Desktop.Hosting;

/// <summary>Creates the game from the launch settings and runs it headless or in the window.</summary>
internal static class GameRunner
{
    public static int Run(LaunchSettings settings, TextWriter output, TextWriter error)
    {
        if (settings.Replay is not null)
        {
            return ReplaySession.Play(settings, output, error);
        }

        if (GatefallCommandLine.MakeDataFolder(settings, error) is { } refused)
        {
            return refused;
        }

        using var log = LogSinks.Open(settings.DataDirectory, error);
        log.Note($"gatefall {(settings.Headless ? "headless" : "window")}, seed {settings.Seed}, scene {settings.Scene}, data {settings.DataDirectory}");
        EngineContext? engine = null;
        try
        {
            engine = CreateGame(settings, log);
            engine.Audio.Muted = settings.Mute;
            using var recorder = settings.Record is null ? null : ReplaySession.StartRecording(engine, settings, settings.ToLaunchOptions(), error);
            if (settings.Record is not null && recorder is null)
            {
                return GatefallCommandLine.ExitUsage;
            }

            if (!SoundFile.TryOpen(settings.AudioOut, engine, error, out var sound))
            {
                return GatefallCommandLine.ExitFailed;
            }

            using (sound)
            {
                var code = settings.Headless ? RunHeadless(engine, settings, output, recorder) : DesktopHost.Run(engine, settings, log, output, error, recorder);
                recorder?.Finish(engine);
                return sound?.Finish(error) == false ? GatefallCommandLine.ExitFailed : code;
            }
        }
        catch (ContentException ex)
        {
            error.WriteLine(ex.Message);
            log.Note($"content error: {ex.Message}");
            return GatefallCommandLine.ExitFailed;
        }
        finally
        {
            if (engine is not null)
            {
                Finish(engine);
            }
        }
    }

    /// <summary>The end of a run: a last try at any change a failed save left, and the counts of repeated log lines.</summary>
    internal static void Finish(EngineContext engine)
    {
        engine.Prefs.Flush();
        engine.Log.SummarizeRepeats();
    }

    internal static EngineContext CreateGame(LaunchSettings settings, LogSinks log)
    {
        var engine = GatefallGame.Create(
            new EngineOptions
            {
                Seed = settings.Seed,
                DataDirectory = settings.DataDirectory,
                ScreenWidth = settings.Width,
                ScreenHeight = settings.Height,
            },
            settings.ToLaunchOptions());
        log.Attach(engine.Log);
        return engine;
    }

    private static int RunHeadless(EngineContext engine, LaunchSettings settings, TextWriter output, ReplayRecorder? recorder)
    {
        var host = new HeadlessHost(engine, 1f / 60f)
        {
            Pointer = GatefallGame.CreatePointerScript(engine),
        };
        if (recorder is not null)
        {
            host.Hooks.Add(recorder);
        }

        host.Run(settings.Frames ?? LaunchSettings.DefaultHeadlessFrames);
        output.WriteLine(GameSummary.ToJson(engine));
        return GatefallCommandLine.ExitOk;
    }
}
