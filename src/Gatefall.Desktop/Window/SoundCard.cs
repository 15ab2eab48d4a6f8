using Gatefall.Engine.Audio;
using Raylib_cs;

namespace Gatefall.Desktop.Window;

/// <summary>
/// Plays the engine's mix through a Raylib audio stream. Each simulated frame's samples wait in a
/// <see cref="SampleRing"/> (a quarter second at most: a screenshot run steps faster than real
/// time); every drawn frame hands whole stream buffers from it to the device.
/// </summary>
internal sealed class SoundCard : IAudioSink, IDisposable
{
    private const int BufferSamples = 1024;
    private const int MaxQueued = AudioService.SampleRate / 4;

    private readonly SampleRing queued = new(MaxQueued);
    private readonly short[] chunk = new short[BufferSamples];
    private AudioStream stream;
    private bool playing;

    private SoundCard()
    {
    }

    /// <summary>Opens the default device (before there is a game to log to); null and the line for the log when there is none, and the game runs silently.</summary>
    public static SoundCard? Open(out string? silence)
    {
        silence = null;
        // Raylib reports a missing device as a warning on standard output; the game's log says it once instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietStandardError.While(Raylib.InitAudioDevice);
        var ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            silence = "No audio device: the game runs silently.";
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        var card = new SoundCard { stream = Raylib.LoadAudioStream(AudioService.SampleRate, 16, 1) };
        if (!Raylib.IsAudioStreamValid(card.stream))
        {
            Raylib.CloseAudioDevice();
            silence = "The audio device refused a stream: the game runs silently.";
            return null;
        }

        return card;
    }

    public void Write(ReadOnlySpan<short> samples) => queued.Write(samples);

    /// <summary>Refills the device's free buffers with whole chunks; a short queue waits for the next frame.</summary>
    public void Pump()
    {
        if (!playing)
        {
            if (queued.Count < 2 * BufferSamples)
            {
                return;
            }

            Fill();
            Fill();
            Raylib.PlayAudioStream(stream);
            playing = true;
        }

        while (queued.Count >= BufferSamples && Raylib.IsAudioStreamProcessed(stream))
        {
            Fill();
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    private unsafe void Fill()
    {
        queued.TryTake(chunk);
        fixed (short* data = chunk)
        {
            Raylib.UpdateAudioStream(stream, data, BufferSamples);
        }
    }
}
