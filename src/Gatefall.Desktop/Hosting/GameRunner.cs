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
        GameStart? start = null;
        try
        {
            if (settings.Headless)
            {
                start = GameStart.Make(settings, log, error);
                return start.Refused ?? start.End(RunHeadless(start.Engine, settings, output, start.Recorder), error);
            }

            // The window opens on this thread while a worker makes the game.
            var code = DesktopHost.Run(
                () =>
                {
                    start = GameStart.Make(settings, log, error);
                    return start.Refused is null ? new WindowGame(start.Engine, start.Recorder) : null;
                },
                settings,
                log,
                output,
                error);
            return start is null ? code : start.Refused ?? start.End(code, error);
        }
        catch (ContentException ex)
        {
            error.WriteLine(ex.Message);
            log.Note($"content error: {ex.Message}");
            return GatefallCommandLine.ExitFailed;
        }
        finally
        {
            start?.Dispose();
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

    /// <summary>
    /// A run's game with what is opened beside it before its first frame (the replay being recorded, the
    /// sound file), or the exit code of a refusal to open them (said on standard error).
    /// </summary>
    private sealed class GameStart : IDisposable
    {
        private SoundFile? sound;

        private GameStart(EngineContext engine) => Engine = engine;

        public EngineContext Engine { get; }

        public ReplayRecorder? Recorder { get; private set; }

        public int? Refused { get; private set; }

        /// <exception cref="ContentException">The game's content is broken.</exception>
        public static GameStart Make(LaunchSettings settings, LogSinks log, TextWriter error)
        {
            var start = new GameStart(CreateGame(settings, log));
            start.Engine.Audio.Muted = settings.Mute;
            start.Recorder = settings.Record is null ? null : ReplaySession.StartRecording(start.Engine, settings, settings.ToLaunchOptions(), error);
            if (settings.Record is not null && start.Recorder is null)
            {
                start.Refused = GatefallCommandLine.ExitUsage;
            }
            else if (!SoundFile.TryOpen(settings.AudioOut, start.Engine, error, out start.sound))
            {
                start.Refused = GatefallCommandLine.ExitFailed;
            }

            return start;
        }

        /// <summary>The run is over: the recording and the sound file are finished; a sound file left unwritten fails the run.</summary>
        public int End(int code, TextWriter error)
        {
            Recorder?.Finish(Engine);
            return sound?.Finish(error) == false ? GatefallCommandLine.ExitFailed : code;
        }

        public void Dispose()
        {
            sound?.Dispose();
            Recorder?.Dispose();
            Finish(Engine);
        }
    }
}
