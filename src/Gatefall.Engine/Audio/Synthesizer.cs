using System.Runtime.CompilerServices;

namespace Gatefall.Engine.Audio;

/// <summary>
/// Renders sounds and music from their parameters into mono sample buffers (full scale is 1).
/// Everything is worked out once, before play: the mixer only copies and resamples.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>Seconds of rise at the least: an edge any sharper is heard as a click.</summary>
    public const float ShortestAttack = 0.001f;

    /// <summary>Seconds of fall at the least.</summary>
    public const float ShortestDecay = 0.002f;

    /// <summary>Renders a sound: its tones added at their delays, then scaled to the design's peak.</summary>
    public static float[] Render(SoundDesign design)
    {
        var buffer = new float[Math.Max(1, SamplesOf(design.Length) + 1)];
        var noise = NoiseState(design.Seed);
        foreach (var tone in design.Tones)
        {
            AddTone(buffer, tone, SamplesOf(tone.Delay), 1f, 1f, wrap: false, ref noise);
        }

        ScaleToPeak(buffer, design.Peak);
        return buffer;
    }

    /// <summary>Whole samples in a span of seconds.</summary>
    public static int SamplesOf(float seconds) => (int)Math.Round(Math.Max(0f, seconds) * SampleRate);

    /// <summary>The frequency of a note number (69 is A4 at 440 Hz; 60 is middle C).</summary>
    public static float NoteFrequency(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    internal static void ScaleToPeak(float[] buffer, float peak)
    {
        var loudest = 0f;
        foreach (var s in buffer)
        {
            loudest = Math.Max(loudest, Math.Abs(s));
        }

        if (loudest <= 0f)
        {
            return;
        }

        var scale = peak / loudest;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }

    internal static uint NoiseState(int seed) => (uint)seed * 2654435761u | 1u;

    /// <summary>
    /// Adds one tone into the buffer from <paramref name="start"/>. Every frequency of the tone is
    /// multiplied by <paramref name="pitch"/> (music plays one instrument at many notes). With
    /// <paramref name="wrap"/> a tail running past the end comes round to the start, so a loop
    /// rendered this way joins without a seam.
    /// </summary>
    internal static void AddTone(float[] buffer, Tone tone, int start, float pitch, float gain, bool wrap, ref uint noise)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        var attack = SamplesOf(Math.Max(ShortestAttack, tone.Attack));
        var hold = SamplesOf(tone.Hold);
        var decay = SamplesOf(Math.Max(ShortestDecay, tone.Decay));
        var total = attack + hold + decay;

        // Pitch changes are kept as running products and per-step factors, so the loop does no powers.
        var highRc = tone.HighPass > 0f ? 1f / (2f * MathF.PI * tone.HighPass) : 0f;
        var setup = new Setup
        {
            Attack = attack,
            Sustained = attack + hold,
            Total = total,
            FallScale = 1f / decay,
            Step = tone.Frequency * pitch / SampleRate,
            SlideStep = tone.SlideTo > 0f ? (float)Math.Pow(tone.SlideTo / tone.Frequency, 1.0 / total) : 1f,
            Arpeggio = tone.Arpeggio.Select(semitones => MathF.Pow(2f, semitones / 12f)).DefaultIfEmpty(1f).ToArray(),
            ArpeggioSamples = Math.Max(1, SamplesOf(tone.ArpeggioStep)),
            Vibrato = tone.VibratoRate > 0f && tone.VibratoDepth != 0f,
            VibratoDepth = tone.VibratoDepth / 12f * MathF.Log(2f),
            VibratoStep = 2f * MathF.PI * tone.VibratoRate / SampleRate,
            LowPass = tone.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass / SampleRate) : 1f,
            HighPass = tone.HighPass > 0f ? highRc / (highRc + 1f / SampleRate) : 0f,
            Volume = tone.Volume * gain,
            Duty = tone.Duty,
        };

        // One loop per waveform, so the shape is chosen once per tone and not once per sample.
        switch (tone.Wave)
        {
            case Waveform.Sine:
                Run<SineWave>(buffer, start, wrap, setup, ref noise);
                break;
            case Waveform.Triangle:
                Run<TriangleWave>(buffer, start, wrap, setup, ref noise);
                break;
            case Waveform.Square:
                Run<SquareWave>(buffer, start, wrap, setup, ref noise);
                break;
            case Waveform.Saw:
                Run<SawWave>(buffer, start, wrap, setup, ref noise);
                break;
            default:
                Run<NoiseWave>(buffer, start, wrap, setup, ref noise);
                break;
        }
    }

    // Rendering happens once, at start-up: without this the loop would first run as unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run<TWave>(float[] buffer, int start, bool wrap, in Setup tone, ref uint noise)
        where TWave : struct, IWave
    {
        var phase = 0f;
        var held = NextNoise(ref noise);
        float low = 0f, highOut = 0f, highIn = 0f;
        var slide = 1f;
        var arpeggio = tone.Arpeggio;
        var arpeggioIndex = 0;
        var arpeggioLeft = tone.ArpeggioSamples + 1;
        var wobble = 1f;
        var highPass = tone.HighPass;
        for (var i = 0; i < tone.Total; i++)
        {
            var index = start + i;
            if (index >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= buffer.Length;
            }

            if (--arpeggioLeft == 0)
            {
                arpeggioLeft = tone.ArpeggioSamples;
                arpeggioIndex = arpeggioIndex + 1 == arpeggio.Length ? 0 : arpeggioIndex + 1;
            }

            // Vibrato is slow beside the sample rate: its swing is worked out every 32 samples.
            if (tone.Vibrato && (i & 31) == 0)
            {
                wobble = MathF.Exp(tone.VibratoDepth * MathF.Sin(tone.VibratoStep * i));
            }

            var step = Math.Min(0.5f, tone.Step * slide * arpeggio[arpeggioIndex] * wobble);
            slide *= tone.SlideStep;
            var x = TWave.Sample(phase, step, tone.Duty, held);
            phase += step;
            if (phase >= 1f)
            {
                phase -= 1f;
                held = NextNoise(ref noise);
            }

            low += (x - low) * tone.LowPass;
            x = low;
            if (highPass > 0f)
            {
                highOut = highPass * (highOut + x - highIn);
                highIn = x;
                x = highOut;
            }

            float envelope;
            if (i < tone.Attack)
            {
                var u = i / (float)tone.Attack;
                envelope = u * u * (3f - 2f * u);
            }
            else if (i < tone.Sustained)
            {
                envelope = 1f;
            }
            else
            {
                var left = (tone.Total - 1 - i) * tone.FallScale;
                envelope = left * left;
            }

            buffer[index] += x * envelope * tone.Volume;
        }
    }

    /// <summary>Smooths a waveform's jump over one sample either side, so squares and saws do not alias into a harsh fizz.</summary>
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    private interface IWave
    {
        static abstract float Sample(float phase, float step, float duty, float noise);
    }

    private readonly struct SineWave : IWave
    {
        /// <summary>sin(2 pi phase) from two parabolas (within 0.1 %): it is -sin(pi t) for t = 2 phase - 1.</summary>
        public static float Sample(float phase, float step, float duty, float noise)
        {
            var t = phase * 2f - 1f;
            var p = 4f * t * (1f - Math.Abs(t));
            return -(0.225f * (p * Math.Abs(p) - p) + p);
        }
    }

    private readonly struct TriangleWave : IWave
    {
        public static float Sample(float phase, float step, float duty, float noise) => 4f * MathF.Abs(phase - 0.5f) - 1f;
    }

    private readonly struct SawWave : IWave
    {
        public static float Sample(float phase, float step, float duty, float noise) => 2f * phase - 1f - Blep(phase, step);
    }

    private readonly struct SquareWave : IWave
    {
        public static float Sample(float phase, float step, float duty, float noise) =>
            (phase < duty ? 1f : -1f) + Blep(phase, step) - Blep(phase < duty ? phase + 1f - duty : phase - duty, step);
    }

    private readonly struct NoiseWave : IWave
    {
        public static float Sample(float phase, float step, float duty, float noise) => noise;
    }

    /// <summary>A tone's parameters worked out for its loop.</summary>
    private readonly record struct Setup
    {
        public int Attack { get; init; }

        public int Sustained { get; init; }

        public int Total { get; init; }

        public float FallScale { get; init; }

        public float Step { get; init; }

        public float SlideStep { get; init; }

        public float[] Arpeggio { get; init; }

        public int ArpeggioSamples { get; init; }

        public bool Vibrato { get; init; }

        public float VibratoDepth { get; init; }

        public float VibratoStep { get; init; }

        public float LowPass { get; init; }

        public float HighPass { get; init; }

        public float Volume { get; init; }

        public float Duty { get; init; }
    }
}
