using Gatefall.Engine;
using Gatefall.Engine.Audio;
using Raylib_cs;

namespace Gatefall.Desktop.Window;

/// <summary>
/// Plays the engine's mix through a Raylib audio stream. Each simulated frame's samples wait in a
/// ring; every drawn frame hands whole stream buffers from it to the device. A ring grown past a
/// fraction of a second (a screenshot run steps faster than real time) drops its oldest samples, so
/// the sound never lags far behind the picture.
/// </summary>
internal sealed class SoundCard : IAudioSink, IDisposable
{
    private const int BufferSamples = 1024;
    private const int MaxQueued = AudioService.SampleRate / 4;

    private readonly short[] ring = new short[1 << 15];
    private readonly short[] chunk = new short[BufferSamples];
    private AudioStream stream;
    private int read;
    private int count;
    private bool playing;

    private SoundCard()
    {
    }

    /// <summary>Opens the default device; null (and one line in the log) when there is none, and the game runs silently.</summary>
    public static SoundCard? Open(EngineLog log)
    {
        // Raylib reports a missing device as a warning on standard output; the game's log says it once instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietStandardError.While(Raylib.InitAudioDevice);
        var ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            log.Info("No audio device: the game runs silently.");
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        var card = new SoundCard { stream = Raylib.LoadAudioStream(AudioService.SampleRate, 16, 1) };
        if (!Raylib.IsAudioStreamValid(card.stream))
        {
            Raylib.CloseAudioDevice();
            log.Info("The audio device refused a stream: the game runs silently.");
            return null;
        }

        return card;
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples)
        {
            if (count == ring.Length)
            {
                read = (read + 1) & (ring.Length - 1);
                count--;
            }

            ring[(read + count) & (ring.Length - 1)] = s;
            count++;
        }

        if (count > MaxQueued)
        {
            var drop = count - MaxQueued;
            read = (read + drop) & (ring.Length - 1);
            count -= drop;
        }
    }

    /// <summary>Refills the device's free buffers with whole chunks; a short ring waits for the next frame.</summary>
    public unsafe void Pump()
    {
        if (!playing)
        {
            if (count < 2 * BufferSamples)
            {
                return;
            }

            Fill();
            Fill();
            Raylib.PlayAudioStream(stream);
            playing = true;
        }

        while (count >= BufferSamples && Raylib.IsAudioStreamProcessed(stream))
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
        for (var i = 0; i < BufferSamples; i++)
        {
            chunk[i] = ring[read];
            read = (read + 1) & (ring.Length - 1);
        }

        count -= BufferSamples;
        fixed (short* data = chunk)
        {
            Raylib.UpdateAudioStream(stream, data, BufferSamples);
        }
    }
}
