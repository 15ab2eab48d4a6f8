using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Audio;

/// <summary>
/// Writes the mix to a 16-bit mono PCM WAV file as it is made. The header's sizes are written again
/// at every <see cref="Flush"/> and at the end, so a run cut short still leaves a playable file.
/// A write that fails is logged once and the rest of the run goes on silently.
/// </summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    private const int HeaderSize = 44;
    private readonly FileStream stream;
    private readonly EngineLog? log;
    private readonly string path;
    private long dataBytes;
    private bool failed;

    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public WavWriter(string path, EngineLog? log = null)
    {
        this.path = path;
        this.log = log;
        stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public string Path => path;

    public long SamplesWritten => dataBytes / 2;

    public bool Failed => failed;

    public void Write(ReadOnlySpan<short> samples)
    {
        if (failed || samples.IsEmpty)
        {
            return;
        }

        try
        {
            if (BitConverter.IsLittleEndian)
            {
                stream.Write(MemoryMarshal.AsBytes(samples));
            }
            else
            {
                Span<byte> two = stackalloc byte[2];
                foreach (var s in samples)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(two, s);
                    stream.Write(two);
                }
            }

            dataBytes += samples.Length * 2L;
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>Brings the header up to date and pushes everything to the file.</summary>
    public void Flush()
    {
        if (failed)
        {
            return;
        }

        try
        {
            var end = stream.Position;
            stream.Position = 0;
            WriteHeader();
            stream.Position = end;
            stream.Flush();
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    public void Dispose()
    {
        Flush();
        stream.Dispose();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderSize - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Synthesizer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Synthesizer.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Write(h);
    }

    private void Fail(IOException ex)
    {
        failed = true;
        log?.Error($"Writing the sound to {path} failed: {ex.Message}; the rest of the run is not recorded.");
    }
}
