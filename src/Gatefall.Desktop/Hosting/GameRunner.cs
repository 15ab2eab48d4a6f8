using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Window;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Game;

namespace Gatefall.Desktop.Hosting;

/// <summary>Creates the game from the launch settings and runs it headless or in the window.</summary>
internal static class GameRunner
{
    public static int Run(LaunchSettings settings, TextWriter output, TextWriter error)
    {
        using var log = LogSinks.Open(settings.DataDirectory, error);
        log.Note($"gatefall {(settings.Headless ? "headless" : "window")}, seed {settings.Seed}, scene {settings.Scene}, data {settings.DataDirectory}");
        EngineContext? engine = null;
        try
        {
            engine = CreateGame(settings, log);
            return settings.Headless ? RunHeadless(engine, settings, output) : DesktopHost.Run(engine, settings, log, output, error);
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
            new GameLaunchOptions
            {
                Scene = settings.Scene,
                Level = settings.Level,
                Debug = settings.Debug,
                Autoplay = settings.Autoplay,
            });
        log.Attach(engine.Log);
        return engine;
    }

    private static int RunHeadless(EngineContext engine, LaunchSettings settings, TextWriter output)
    {
        var host = new HeadlessHost(engine, 1f / 60f)
        {
            Pointer = GatefallGame.CreatePointerScript(engine),
        };
        host.Run(settings.Frames ?? LaunchSettings.DefaultHeadlessFrames);
        output.WriteLine(GameSummary.ToJson(engine));
        return GatefallCommandLine.ExitOk;
    }
}
