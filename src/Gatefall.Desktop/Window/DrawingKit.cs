using Gatefall.Desktop.CommandLine;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine;

namespace Gatefall.Desktop.Window;

/// <summary>
/// What the window draws with (the font's atlas, the scene's meshes, shaders and shadow map), made on the
/// window's thread as soon as the window is open, while the game may still be in the making on a worker.
/// What the making has to say waits in a log of its own and goes to the game's log once the game exists:
/// nothing else writes there meanwhile.
/// </summary>
internal sealed class DrawingKit : IDisposable
{
    private readonly EngineLog notes = new();

    public DrawingKit(Task<PreparedFont> font, LaunchSettings settings)
    {
        Renderer = GlInfo.Renderer();
        MultisamplingOff = GlInfo.IsSoftware(Renderer) && settings.Screenshot is null;
        if (MultisamplingOff)
        {
            // Drawing on the processor, antialiasing costs more than the rest of the frame; a
            // screenshot keeps it (it is not in a hurry).
            GlInfo.DisableMultisampling();
        }

        Fonts = FontBook.Load(notes, font);
        try
        {
            Scene = new SceneDrawer(notes) { ShadowsEnabled = !settings.LowGraphics };
        }
        catch
        {
            Fonts.Dispose();
            throw;
        }
    }

    /// <summary>The GL renderer's name, when the driver tells it.</summary>
    public string? Renderer { get; }

    /// <summary>The renderer draws in software and multisampling was switched off for it.</summary>
    public bool MultisamplingOff { get; }

    public FontBook Fonts { get; }

    public SceneDrawer Scene { get; }

    /// <summary>Writes what the making had to say into the game's log, in order.</summary>
    public void PassNotesTo(EngineLog log)
    {
        foreach (var note in notes.Recent)
        {
            switch (note.Level)
            {
                case LogLevel.Error:
                    log.Error(note.Message);
                    break;
                case LogLevel.Warning:
                    log.Warning(note.Message);
                    break;
                default:
                    log.Info(note.Message);
                    break;
            }
        }
    }

    public void Dispose()
    {
        Scene.Dispose();
        Fonts.Dispose();
    }
}
