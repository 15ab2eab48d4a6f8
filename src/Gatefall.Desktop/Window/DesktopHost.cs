using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Drawing;
using Gatefall.Desktop.Hosting;
using Gatefall.Desktop.Stress;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Replay;
using Gatefall.Game;
using Raylib_cs;

namespace Gatefall.Desktop.Window;

/// <summary>What a window run plays: the game, and the recorder writing it or the replay feeding it.</summary>
internal sealed record WindowGame(EngineContext Engine, ReplayRecorder? Recorder = null, ReplayPlayer? Replay = null);

/// <summary>
/// The game in a window: the simulation steps on its own fixed clock, the window reads the mouse and
/// keyboard into it between steps, and each drawn frame only reads the scene.
/// </summary>
internal sealed class DesktopHost
{
    private readonly EngineContext engine;
    private readonly LaunchSettings settings;
    private readonly LogSinks log;
    private readonly FixedStepClock clock = new();
    private readonly X11ButtonEvents? buttonEvents;
    private readonly PointerFeed pointer;
    private readonly List<bool> buttonChanges = [];
    private readonly KeyboardFeed keys = new();
    private readonly IPointerScript? autoplay;
    private readonly ReplayRecorder? recorder;
    private readonly ReplayPlayer? replay;
    private SoundCard? sound;
    private int replaySpeed = 1;
    private bool escapePending;
    private bool pausePending;
    private bool wasFocused;
    private bool quit;

    private DesktopHost(WindowGame game, LaunchSettings settings, LogSinks log, X11Connection? display)
    {
        engine = game.Engine;
        this.settings = settings;
        this.log = log;
        recorder = game.Recorder;
        replay = game.Replay;

        // A replay's input comes from its file, whoever played it.
        autoplay = replay is null ? GatefallGame.CreatePointerScript(engine) : null;

        // Button events keep a tap the polled state would miss; only a player's own mouse needs them.
        buttonEvents = autoplay is null && replay is null && settings.Screenshot is null ? X11ButtonEvents.TryOpen(display) : null;
        pointer = new PointerFeed { TrustPolledAfter = buttonEvents is null ? 0 : 2 };
        if (buttonEvents is not null)
        {
            log.Note("pointer: X11 button events");
        }
    }

    /// <param name="make">
    /// Makes the game the window plays (with its recorder or replay), on a worker while the window opens;
    /// null when it refused to (it has said why).
    /// </param>
    public static int Run(Func<WindowGame?> make, LaunchSettings settings, LogSinks log, TextWriter output, TextWriter error)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error.WriteLine("gatefall: there is no display to open the window on; run it under `xvfb-run -a`, or use --headless.");
            return GatefallCommandLine.ExitFailed;
        }

        X11Connection? display = null;
        if (WindowHeadStart.ChecksDisplay() && !WindowHeadStart.DisplayAnswers(out display))
        {
            error.WriteLine($"gatefall: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer; run it under `xvfb-run -a`, or use --headless.");
            return GatefallCommandLine.ExitFailed;
        }

        if (display is { OffersGl: false })
        {
            // The window library would crash opening its window there instead of failing.
            display.Dispose();
            error.WriteLine($"gatefall: the display {Environment.GetEnvironmentVariable("DISPLAY")} has no OpenGL (no GLX); use one that has, or --headless.");
            return GatefallCommandLine.ExitFailed;
        }

        // The font is found and rasterised on a worker while the window opens.
        var font = FontBook.Prepare(FontSearch.ThisMachine());

        // So is the game, with its sound card and its first step (the first scene loads): none of it
        // reads the window, and nothing else touches the game until it is done.
        var ahead = Task.Run(() => Ahead(make, settings, log, display));

        // The window itself lives on the thread that opens windows (it may be open already).
        return EarlyWindow.OnWindowThread(() => Open(ahead, font, settings, display, output, error));
    }

    /// <summary>The window's part of a run, on the window's thread: opens it, gets what it draws with ready, takes the game and plays it.</summary>
    private static int Open(Task<DesktopHost?> ahead, Task<PreparedFont> font, LaunchSettings settings, X11Connection? display, TextWriter output, TextWriter error)
    {
        EarlyWindow.Open(WindowRequest.For(settings.Width, settings.Height, settings.LowGraphics, settings.Screenshot is not null));

        // What the first frame draws with is made while the game may still be in the making.
        DrawingKit? kit = null;
        string? cannotDraw = null;
        try
        {
            kit = Raylib.IsWindowReady() ? new DrawingKit(font, settings) : null;
        }
        catch (GraphicsUnavailableException ex)
        {
            cannotDraw = ex.Message;
        }
        finally
        {
            ((IAsyncResult)ahead).AsyncWaitHandle.WaitOne();
        }

        // The window has its own connection now; the one that asked is closed unless the button events kept it.
        display?.Dispose();
        if (kit is null)
        {
            if (ahead.IsCompletedSuccessfully)
            {
                ahead.Result?.Release();
            }

            if (cannotDraw is not null)
            {
                Raylib.CloseWindow();
                error.WriteLine($"gatefall: {cannotDraw}; try --headless.");
            }
            else
            {
                error.WriteLine("gatefall: the window could not be opened (no graphics?); try --headless.");
            }

            return GatefallCommandLine.ExitFailed;
        }

        DesktopHost? host;
        try
        {
            host = ahead.GetAwaiter().GetResult();
        }
        catch
        {
            kit.Dispose();
            Raylib.CloseWindow();
            throw;
        }

        if (host is null)
        {
            kit.Dispose();
            Raylib.CloseWindow();
            return GatefallCommandLine.ExitFailed;
        }

        return host.Loop(kit, output, error);
    }

    /// <summary>Everything of a window run that does not need the window: the game, the sound card and the first step.</summary>
    private static DesktopHost? Ahead(Func<WindowGame?> make, LaunchSettings settings, LogSinks log, X11Connection? display)
    {
        // The sound card opens beside the game's making (a sound server can take a while to answer).
        var opening = Task.Run(() => (Card: SoundCard.Open(out var silence), Silence: silence));
        WindowGame? game;
        try
        {
            game = make();
        }
        catch
        {
            opening.GetAwaiter().GetResult().Card?.Dispose();
            throw;
        }

        var (card, silence) = opening.GetAwaiter().GetResult();
        if (game is null)
        {
            card?.Dispose();
            return null;
        }

        var host = new DesktopHost(game, settings, log, display) { sound = card };
        try
        {
            if (silence is not null)
            {
                host.engine.Log.Info(silence);
            }

            // The sound card before the first step, so its samples are heard; the sounds render on
            // worker threads meanwhile.
            if (host.sound is not null)
            {
                host.engine.Audio.StartMixing();
                host.engine.Audio.AddSink(host.sound);
            }

            if (settings.BenchUnits > 0)
            {
                StressScene.Load(host.engine, settings.BenchUnits);
            }

            host.Step();
            return host;
        }
        catch
        {
            host.Release();
            throw;
        }
    }

    /// <summary>What Escape does: back to the menu from anywhere else (through the game's own operation when it registered one), quit from the menu.</summary>
    /// <returns>True when the window should close.</returns>
    internal static bool Escape(EngineContext engine)
    {
        if (engine.Scenes.Active is null || engine.Scenes.Active.Index == 0)
        {
            return true;
        }

        if (engine.WayBack is { } back)
        {
            try
            {
                back();
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Going back to the menu failed: {ex.GetType().Name}: {ex.Message}", ex);
            }

            return false;
        }

        engine.Scenes.Load(0);
        return false;
    }

    /// <summary>The window lost focus: the game pauses what it can (a running battle), and nothing else happens.</summary>
    internal static void LostFocus(EngineContext engine)
    {
        try
        {
            engine.HostPause?.Invoke();
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Pausing the game failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    private int Loop(DrawingKit kit, TextWriter output, TextWriter error)
    {
        var exitCode = GatefallCommandLine.ExitOk;
        try
        {
            using var drawing = kit;
            var steppedAhead = true;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(270, 480);
            log.Note($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}, renderer {kit.Renderer ?? "unknown"}");
            if (kit.MultisamplingOff)
            {
                log.Note("software renderer: multisampling off");
            }

            kit.PassNotesTo(engine.Log);
            var fonts = kit.Fonts;
            var scene = kit.Scene;
            var ui = new UiDrawer(fonts);
            var effects = new EffectOverlay(fonts);
            var overlay = new DebugOverlay(fonts) { Visible = settings.Debug };
            var badge = replay is null ? null : new ReplayBadge(fonts);
            var bench = settings.BenchUnits > 0 ? new BenchMeter(settings.BenchUnits) : null;

            // A screenshot run steps exactly once per drawn frame, so frame N looks the same on any machine;
            // a stress run too, so its frame rate counts one simulation step per drawn frame.
            var lockstep = settings.Screenshot is not null || bench is not null;
            long? frameLimit = settings.Frames ?? (lockstep ? LaunchSettings.DefaultScreenshotFrames : bench is not null ? 600 : null);
            var uncapped = lockstep || bench is not null;
            var targetFps = -1;
            var firstFrameNoted = false;

            while (!quit && !Raylib.WindowShouldClose())
            {
                var wanted = uncapped ? 0 : Math.Max(0, engine.Time.TargetFrameRate);
                if (wanted != targetFps)
                {
                    targetFps = wanted;
                    Raylib.SetTargetFPS(wanted);
                }

                ReadInput(overlay);

                // Only a player at the window is interrupted by leaving it; a game that plays or
                // replays itself, and a screenshot run, carry on.
                var focused = Raylib.IsWindowFocused();
                if (wasFocused && !focused && autoplay is null && replay is null && !lockstep)
                {
                    pausePending = true;
                }

                wasFocused = focused;
                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                // A replay keeps the recorded screen: the layout, and so every recorded press, depends on it.
                if (width > 0 && height > 0 && replay is null)
                {
                    engine.Screen.Width = width;
                    engine.Screen.Height = height;
                }

                var steps = lockstep ? 1 : clock.Advance(Raylib.GetFrameTime()) * replaySpeed;
                if (steppedAhead)
                {
                    // The first step ran while the window opened, so the first frame already shows the first scene.
                    steppedAhead = false;
                    steps = 0;
                }

                for (var i = 0; i < steps && !quit; i++)
                {
                    Step();
                    if (frameLimit is { } limit && engine.Time.FrameCount >= limit)
                    {
                        break;
                    }
                }

                // A screenshot of a replay that ended or went another way before its frame is taken of
                // where it stopped: it would never get further.
                var done = (frameLimit is { } last && engine.Time.FrameCount >= last) || (lockstep && replay is { Finished: true });
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                if (width > 0 && height > 0)
                {
                    scene.Draw(engine, width, height);
                    effects.DrawWords(engine, width, height);
                    ui.Draw(engine);
                    effects.DrawFlights(engine);
                    overlay.Draw(engine, scene.LastStats, ui.Drawn, engine.Ui.Scale, width, height);
                    if (replay is not null)
                    {
                        badge?.Draw(replay, replaySpeed, engine.Ui.Scale);
                    }
                }

                if (done && settings.Screenshot is { } path)
                {
                    exitCode = Screenshot(path, error) ? GatefallCommandLine.ExitOk : GatefallCommandLine.ExitFailed;
                }

                var swapStart = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                var swapMs = Stopwatch.GetElapsedTime(swapStart).TotalMilliseconds;
                if (!firstFrameNoted)
                {
                    firstFrameNoted = true;
                    log.Note(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {StartClock.SecondsSinceStart():0.000} s after the start"));
                    StartupProfile.KeepSoon();
                }

                sound?.Pump();
                overlay.Record(Raylib.GetFrameTime());
                bench?.Frame(scene.LastStats, swapMs);
                if (done)
                {
                    break;
                }
            }

            if (bench is not null)
            {
                output.WriteLine(bench.Report());
            }
        }
        finally
        {
            Raylib.CloseWindow();
            Release();
        }

        return exitCode;
    }

    /// <summary>Lets go of the display connection and the sound card (after the window closed, when it opened).</summary>
    private void Release()
    {
        buttonEvents?.Dispose();
        sound?.Dispose();
    }

    private void Step()
    {
        if (escapePending)
        {
            escapePending = false;
            if (replay is not null)
            {
                // Escape in a replay ends the watching, not the recorded game.
                quit = true;
                return;
            }

            recorder?.Command(Hosting.ReplaySession.EscapeCommand);
            if (Escape(engine))
            {
                quit = true;
                return;
            }
        }

        if (pausePending)
        {
            pausePending = false;
            recorder?.Command(Hosting.ReplaySession.PauseCommand);
            LostFocus(engine);
        }

        if (replay is { Finished: true })
        {
            // The last recorded frame stays on screen until the window closes.
            return;
        }

        var sample = autoplay?.Next(engine, engine.Time.FrameCount + 1) ?? pointer.Next();
        keys.DeliverTo(engine.Keyboard);
        var frame = engine.Time.FrameCount + 1;
        recorder?.BeforeTick(engine, frame, ref sample);
        replay?.BeforeTick(engine, frame, ref sample);
        engine.Tick(clock.Step, sample);
        recorder?.AfterTick(engine);
        replay?.AfterTick(engine);
    }

    private void ReadInput(DebugOverlay overlay)
    {
        Vector2 position;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            position = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        if (buttonEvents is not null)
        {
            buttonChanges.Clear();
            buttonEvents.Drain(buttonChanges);
            foreach (var pressed in buttonChanges)
            {
                // The events are the whole display's: a press counts over this window only, a
                // release always (it ends a press that began here; the feed ignores the rest).
                if (!pressed)
                {
                    pointer.Release(position);
                }
                else if (Raylib.IsCursorOnScreen())
                {
                    pointer.Press(position);
                }
            }
        }

        pointer.Observe(held, position);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                foreach (var ch in char.ConvertFromUtf32(c))
                {
                    keys.Type(ch);
                }
            }
        }

        // The queue of presses keeps a key tapped faster than one frame, which a polled key state would miss.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Backspace:
                    keys.PressBackspace();
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    keys.PressEnter();
                    break;
                case KeyboardKey.Escape:
                    escapePending = true;
                    break;
                case KeyboardKey.Tab when replay is not null:
                    replaySpeed = replaySpeed switch { 1 => 4, 4 => 16, _ => 1 };
                    break;
                case KeyboardKey.F3:
                    overlay.Visible = !overlay.Visible;
                    break;
                case KeyboardKey.M when engine.Ui.FocusedField is null:
                    engine.Audio.ToggleMute();
                    break;
            }
        }

        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            keys.PressBackspace();
        }
    }

    private bool Screenshot(string path, TextWriter error)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"gatefall: cannot write the screenshot {path}: {ex.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            error.WriteLine($"gatefall: cannot write the screenshot {path}.");
            return false;
        }

        log.Note($"screenshot {path} at frame {engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture)}");
        return true;
    }
}
