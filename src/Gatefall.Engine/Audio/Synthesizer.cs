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

        var baseFrequency = tone.Frequency * pitch;
        var slideRatio = tone.SlideTo > 0f ? tone.SlideTo / tone.Frequency : 1f;
        var lowPass = tone.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass / SampleRate) : 1f;
        var highRc = tone.HighPass > 0f ? 1f / (2f * MathF.PI * tone.HighPass) : 0f;
        var highPass = tone.HighPass > 0f ? highRc / (highRc + 1f / SampleRate) : 1f;
        var arpeggioSamples = Math.Max(1, SamplesOf(tone.ArpeggioStep));
        var volume = tone.Volume * gain;

        double phase = 0;
        var held = NextNoise(ref noise);
        float low = 0f, highOut = 0f, highIn = 0f;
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

            var t = i / (float)SampleRate;
            var frequency = baseFrequency;
            if (slideRatio != 1f)
            {
                frequency *= MathF.Pow(slideRatio, i / (float)total);
            }

            if (tone.Arpeggio.Length > 0)
            {
                frequency *= MathF.Pow(2f, tone.Arpeggio[i / arpeggioSamples % tone.Arpeggio.Length] / 12f);
            }

            if (tone.VibratoRate > 0f && tone.VibratoDepth != 0f)
            {
                frequency *= MathF.Pow(2f, tone.VibratoDepth * MathF.Sin(2f * MathF.PI * tone.VibratoRate * t) / 12f);
            }

            var step = Math.Min(0.5, frequency / (double)SampleRate);
            var x = Oscillate(tone.Wave, phase, step, tone.Duty, held);
            phase += step;
            if (phase >= 1.0)
            {
                phase -= 1.0;
                held = NextNoise(ref noise);
            }

            low += (x - low) * lowPass;
            x = low;
            if (tone.HighPass > 0f)
            {
                highOut = highPass * (highOut + x - highIn);
                highIn = x;
                x = highOut;
            }

            buffer[index] += x * Envelope(i, attack, hold, decay) * volume;
        }
    }

    /// <summary>Rises from 0, holds at 1, falls back to exactly 0 on a curve (a soft start and no click at the end).</summary>
    private static float Envelope(int i, int attack, int hold, int decay)
    {
        if (i < attack)
        {
            var u = i / (float)attack;
            return u * u * (3f - 2f * u);
        }

        i -= attack;
        if (i < hold)
        {
            return 1f;
        }

        i -= hold;
        var left = 1f - (i + 1) / (float)decay;
        return left * left;
    }

    private static float Oscillate(Waveform wave, double phase, double step, float duty, float noise) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * (float)phase),
        Waveform.Triangle => 4f * MathF.Abs((float)phase - 0.5f) - 1f,
        Waveform.Saw => (float)(2.0 * phase - 1.0 - Blep(phase, step)),
        Waveform.Square => (float)((phase < duty ? 1.0 : -1.0) + Blep(phase, step) - Blep((phase + 1.0 - duty) % 1.0, step)),
        _ => noise,
    };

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
