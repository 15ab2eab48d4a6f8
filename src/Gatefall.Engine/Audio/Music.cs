using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Audio;

/// <summary>
/// One instrument's line of a tune: short patterns of steps played in an order. A step is a note
/// ("C4", "F#3", "Bb5"), "." for a rest, or "-" to hold the note before it one step longer.
/// </summary>
public sealed record MusicPart
{
    /// <summary>Waveform, envelope and filters; its frequency is the pitch a note is heard relative to (see <see cref="Tone.SlideTo"/>).</summary>
    public Tone Instrument { get; init; } = new();

    public string[] Patterns { get; init; } = [];

    /// <summary>Pattern indexes played in turn; empty plays the patterns once each in order.</summary>
    public int[] Order { get; init; } = [];

    public float Volume { get; init; } = 1f;
}

/// <summary>
/// A tune made of parts. A loop is rendered to exactly its length with the tails of its last notes
/// wrapped round to the start, so it repeats without a seam; a jingle plays once and rings out.
/// A part shorter than the longest repeats to fill it.
/// </summary>
public sealed record MusicTrack
{
    /// <summary>Beats a minute.</summary>
    public float Tempo { get; init; } = 120f;

    public int StepsPerBeat { get; init; } = 4;

    public bool Loop { get; init; } = true;

    public MusicPart[] Parts { get; init; } = [];

    /// <summary>The rendered tune's loudest sample.</summary>
    public float Peak { get; init; } = 0.25f;

    public float StepSeconds => 60f / (Tempo * StepsPerBeat);
}

/// <summary>Turns tunes into sample buffers.</summary>
public static class MusicRenderer
{
    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static float[] Render(MusicTrack track)
    {
        var parts = track.Parts.Select(Steps).ToArray();
        var steps = parts.Length == 0 ? 0 : parts.Max(p => p.Length);
        var stepSamples = track.StepSeconds * Synthesizer.SampleRate;
        var body = (int)Math.Round(steps * stepSamples);
        var tail = track.Loop ? 0 : Synthesizer.SamplesOf(track.Parts.Select(p => p.Instrument.Decay).DefaultIfEmpty(0f).Max()) + 1;
        var buffer = new float[Math.Max(1, body + tail)];

        // A note of a part sounds the same wherever it falls, so each different note and length is
        // rendered once (the parts in parallel, the noise seeded by the part's place) and then added
        // in at every place it is played, part by part in order: the result never depends on the
        // scheduling.
        var placed = new List<(int Start, float[] Samples)>[parts.Length];
        Parallel.For(0, parts.Length, p =>
        {
            var part = track.Parts[p];
            var line = parts[p];
            var noise = Synthesizer.NoiseState(7 + p);
            var rendered = new Dictionary<(int Note, int Length), float[]>();
            var list = new List<(int Start, float[] Samples)>();
            for (var at = 0; line.Length > 0 && at < steps; at += line.Length)
            {
                foreach (var (step, length, note) in Notes(line))
                {
                    if (at + step >= steps)
                    {
                        break;
                    }

                    if (!rendered.TryGetValue((note, length), out var samples))
                    {
                        var instrument = part.Instrument;
                        var tone = instrument with { Hold = Math.Max(0f, length * track.StepSeconds - instrument.Attack) };
                        samples = new float[Synthesizer.SamplesOf(tone.Length) + 1];
                        Synthesizer.AddTone(samples, tone, 0, Synthesizer.NoteFrequency(note) / instrument.Frequency, part.Volume, wrap: false, ref noise);
                        rendered[(note, length)] = samples;
                    }

                    list.Add(((int)Math.Round((at + step) * stepSamples), samples));
                }
            }

            placed[p] = list;
        });

        foreach (var list in placed)
        {
            foreach (var (start, samples) in list)
            {
                AddAt(buffer, samples, start, track.Loop);
            }
        }

        Synthesizer.ScaleToPeak(buffer, track.Peak);
        return buffer;
    }

    /// <summary>Adds samples into the buffer from a start; with <paramref name="wrap"/> what runs past the end comes round to the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddAt(float[] buffer, float[] samples, int start, bool wrap)
    {
        var first = Math.Min(samples.Length, Math.Max(0, buffer.Length - start));
        var into = buffer.AsSpan(start, first);
        var wide = MemoryMarshal.Cast<float, Vector<float>>(into);
        var from = MemoryMarshal.Cast<float, Vector<float>>(samples.AsSpan(0, first));
        for (var i = 0; i < wide.Length; i++)
        {
            wide[i] += from[i];
        }

        for (var i = wide.Length * Vector<float>.Count; i < into.Length; i++)
        {
            into[i] += samples[i];
        }

        for (var i = first; wrap && i < samples.Length; i++)
        {
            buffer[(start + i) % buffer.Length] += samples[i];
        }
    }

    /// <summary>A note name such as "C4", "F#3" or "Bb5" as a note number (60 is C4).</summary>
    /// <exception cref="FormatException">The text is not a note.</exception>
    public static int ParseNote(string text)
    {
        if (text.Length < 2)
        {
            throw new FormatException($"'{text}' is not a note.");
        }

        var name = char.ToUpperInvariant(text[0]).ToString();
        var index = Array.IndexOf(NoteNames, name);
        if (index < 0)
        {
            throw new FormatException($"'{text}' is not a note.");
        }

        var rest = text.AsSpan(1);
        if (rest.Length > 0 && (rest[0] == '#' || rest[0] == 'b'))
        {
            index += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"'{text}' is not a note.");
        }

        return (octave + 1) * 12 + index;
    }

    private static string[] Steps(MusicPart part)
    {
        var order = part.Order.Length > 0 ? part.Order : Enumerable.Range(0, part.Patterns.Length).ToArray();
        return order
            .SelectMany(i => part.Patterns[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            .ToArray();
    }

    private static IEnumerable<(int Step, int Length, int Note)> Notes(string[] line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] is "." or "-")
            {
                continue;
            }

            var length = 1;
            while (i + length < line.Length && line[i + length] == "-")
            {
                length++;
            }

            yield return (i, length, ParseNote(line[i]));
        }
    }
}
