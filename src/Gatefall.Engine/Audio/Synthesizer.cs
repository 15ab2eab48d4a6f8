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
        var attack = SamplesOf(Math.Max(ShortestAttack, tone.Attack));
        var hold = SamplesOf(tone.Hold);
        var decay = SamplesOf(Math.Max(ShortestDecay, tone.Decay));
        var total = attack + hold + decay;
        if (buffer.Length == 0)
        {
            return;
        }

        // Pitch changes are kept as running products and per-step factors, so the loop does no powers.
        var baseFrequency = tone.Frequency * pitch / SampleRate;
        var slideStep = tone.SlideTo > 0f ? Math.Pow(tone.SlideTo / tone.Frequency, 1.0 / total) : 1.0;
        var slide = 1.0;
        var arpeggio = tone.Arpeggio.Select(semitones => MathF.Pow(2f, semitones / 12f)).DefaultIfEmpty(1f).ToArray();
        var arpeggioSamples = Math.Max(1, SamplesOf(tone.ArpeggioStep));
        var vibrato = tone.VibratoRate > 0f && tone.VibratoDepth != 0f;
        var vibratoDepth = tone.VibratoDepth / 12f * MathF.Log(2f);
        var vibratoStep = 2f * MathF.PI * tone.VibratoRate / SampleRate;
        var lowPass = tone.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass / SampleRate) : 1f;
        var highRc = tone.HighPass > 0f ? 1f / (2f * MathF.PI * tone.HighPass) : 0f;
        var highPass = tone.HighPass > 0f ? highRc / (highRc + 1f / SampleRate) : 1f;
        var volume = tone.Volume * gain;
        var wave = tone.Wave;
        var duty = (double)tone.Duty;
        var filterHigh = tone.HighPass > 0f;

        double phase = 0;
        var held = NextNoise(ref noise);
        float low = 0f, highOut = 0f, highIn = 0f;
        var arpeggioIndex = 0;
        var arpeggioLeft = arpeggioSamples + 1;
        var wobble = 1.0;
        var fallScale = 1f / decay;
        for (var i = 0; i < total; i++)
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
                arpeggioLeft = arpeggioSamples;
                arpeggioIndex = arpeggioIndex + 1 == arpeggio.Length ? 0 : arpeggioIndex + 1;
            }

            // Vibrato is slow beside the sample rate: its swing is worked out every 32 samples.
            if (vibrato && (i & 31) == 0)
            {
                wobble = Math.Exp(vibratoDepth * MathF.Sin(vibratoStep * i));
            }

            var step = Math.Min(0.5, baseFrequency * slide * arpeggio[arpeggioIndex] * wobble);
            slide *= slideStep;
            var x = Oscillate(wave, phase, step, duty, held);
            phase += step;
            if (phase >= 1.0)
            {
                phase -= 1.0;
                held = NextNoise(ref noise);
            }

            low += (x - low) * lowPass;
            x = low;
            if (filterHigh)
            {
                highOut = highPass * (highOut + x - highIn);
                highIn = x;
                x = highOut;
            }

            float envelope;
            if (i < attack)
            {
                var u = i / (float)attack;
                envelope = u * u * (3f - 2f * u);
            }
            else if (i < attack + hold)
            {
                envelope = 1f;
            }
            else
            {
                var left = (total - 1 - i) * fallScale;
                envelope = left * left;
            }

            buffer[index] += x * envelope * volume;
        }
    }

    private static float Oscillate(Waveform wave, double phase, double step, double duty, float noise) => wave switch
    {
        Waveform.Sine => Sine((float)phase),
        Waveform.Triangle => 4f * MathF.Abs((float)phase - 0.5f) - 1f,
        Waveform.Saw => (float)(2.0 * phase - 1.0 - Blep(phase, step)),
        Waveform.Square => (float)((phase < duty ? 1.0 : -1.0) + Blep(phase, step) - Blep(phase < duty ? phase + 1.0 - duty : phase - duty, step)),
        _ => noise,
    };

    /// <summary>A sine of a phase in [0, 1) from two parabolas (within 0.1 %), several times cheaper than the library's.</summary>
    private static float Sine(float phase)
    {
        // sin(2 pi phase) is -sin(pi t) for t = 2 phase - 1 in [-1, 1).
        var t = phase * 2f - 1f;
        var p = 4f * t * (1f - Math.Abs(t));
        return -(0.225f * (p * Math.Abs(p) - p) + p);
    }

    /// <summary>Smooths a waveform's jump over one sample either side, so squares and saws do not alias into a harsh fizz.</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
