using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.Audio;

namespace Gatefall.Desktop.Hosting;

/// <summary>The --audio-out file: every sample the run mixes, from its first frame to its last.</summary>
internal sealed class SoundFile : IDisposable
{
    private readonly WavWriter writer;
    private readonly EngineContext engine;

    private SoundFile(WavWriter writer, EngineContext engine)
    {
        this.writer = writer;
        this.engine = engine;
    }

    /// <summary>Creates the file and starts the mix into it; false (with the reason printed) when the file cannot be made.</summary>
    public static bool TryOpen(string? path, EngineContext engine, TextWriter error, out SoundFile? file)
    {
        file = null;
        if (path is null)
        {
            return true;
        }

        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            file = new SoundFile(new WavWriter(path, engine.Log), engine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error.WriteLine($"gatefall: cannot write the sound file {path}: {ex.Message}");
            return false;
        }

        engine.Audio.StartMixing();
        engine.Audio.AddSink(file.writer);
        return true;
    }

    /// <summary>Completes the file; false (with the reason printed) when part of the sound could not be written.</summary>
    public bool Finish(TextWriter error)
    {
        writer.Flush();
        if (writer.Failed)
        {
            error.WriteLine($"gatefall: the sound file {writer.Path} is incomplete; see the log.");
            return false;
        }

        var seconds = writer.SamplesWritten / (double)AudioService.SampleRate;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sound written to {writer.Path}: {seconds:0.00} s."));
        return true;
    }

    public void Dispose()
    {
        engine.Audio.RemoveSink(writer);
        writer.Dispose();
    }
}
