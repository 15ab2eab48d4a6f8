namespace Gatefall.Engine.Audio;

/// <summary>The shapes an oscillator can make.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,

    /// <summary>White noise, held for one period of the tone's frequency (low frequencies rumble, high ones hiss).</summary>
    Noise,
}

/// <summary>
/// One oscillator of a sound: a waveform through an attack-hold-decay envelope, with an optional
/// pitch slide, vibrato, arpeggio and a one-pole low-pass and high-pass. Times are seconds,
/// frequencies hertz.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    public float Frequency { get; init; } = 440f;

    /// <summary>Where the pitch glides to over attack, hold and decay (exponentially); 0 keeps it.</summary>
    public float SlideTo { get; init; }

    /// <summary>Seconds from the sound's start before this tone begins (layered and stepped sounds).</summary>
    public float Delay { get; init; }

    public float Attack { get; init; } = 0.005f;

    public float Hold { get; init; } = 0.05f;

    public float Decay { get; init; } = 0.2f;

    /// <summary>Vibrato speed in hertz; 0 for none.</summary>
    public float VibratoRate { get; init; }

    /// <summary>Vibrato swing in semitones either way.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Semitone offsets stepped through in turn (a chord broken into quick notes); empty for none.</summary>
    public float[] Arpeggio { get; init; } = [];

    /// <summary>Seconds each arpeggio step lasts.</summary>
    public float ArpeggioStep { get; init; } = 0.06f;

    /// <summary>Part of a square's period spent high (0.5 is hollow, 0.125 is thin and nasal).</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Cut-off of the low-pass in hertz (softens the top); 0 for none.</summary>
    public float LowPass { get; init; }

    /// <summary>Cut-off of the high-pass in hertz (takes out rumble); 0 for none.</summary>
    public float HighPass { get; init; }

    /// <summary>Level of this tone within its sound before the sound is scaled to its peak.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Seconds from this tone's start to its end (the rise and fall are never shorter than a click's worth).</summary>
    public float Length => Math.Max(Attack, Synthesizer.ShortestAttack) + Hold + Math.Max(Decay, Synthesizer.ShortestDecay);
}

/// <summary>
/// A named sound: tones layered (each at its own delay), scaled so the loudest sample is
/// <see cref="Peak"/>, and the mixer's rules for playing it.
/// </summary>
public sealed record SoundDesign
{
    public Tone[] Tones { get; init; } = [];

    /// <summary>The rendered sound's loudest sample (full scale is 1).</summary>
    public float Peak { get; init; } = 0.5f;

    /// <summary>How many copies may sound at once; a further request takes the place of the oldest.</summary>
    public int MaxVoices { get; init; } = 3;

    /// <summary>Shortest time between two starts; requests inside it only swell the newest copy a little.</summary>
    public float MinGap { get; init; } = 0.03f;

    /// <summary>Random pitch change either way per play, as a ratio (0.03 is 3 %).</summary>
    public float PitchJitter { get; init; } = 0.02f;

    /// <summary>Seed of the noise, so a sound renders the same every time.</summary>
    public int Seed { get; init; } = 1;

    public float Length => Tones.Length == 0 ? 0f : Tones.Max(t => t.Delay + t.Length);
}
