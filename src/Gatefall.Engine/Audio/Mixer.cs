namespace Gatefall.Engine.Audio;

/// <summary>Where mixed samples go (a sound card's stream, a WAV file): 16-bit mono at <see cref="Synthesizer.SampleRate"/>.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<short> samples);
}

/// <summary>
/// Plays rendered sounds and one tune into 16-bit samples, one frame's worth at a time. A crowd of
/// requests for one sound is spread over a few staggered copies at slightly different pitches (a
/// roar, not a wall), the copies a sound may have at once are capped, and a limiter keeps the sum
/// under <see cref="Ceiling"/>. Nothing is allocated once the buffers have grown to a frame.
/// </summary>
internal sealed class Mixer
{
    public const int VoiceCount = 40;

    /// <summary>The loudest the output can be, as a part of full scale.</summary>
    public const float Ceiling = 0.7f;

    private const int MaxPending = 512;
    private const float Headroom = 0.7f;
    private const float MaxSwell = 1.6f;
    private const int StealFade = Synthesizer.SampleRate / 200;
    private const int MusicFade = Synthesizer.SampleRate * 2 / 5;

    // A loop's first samples hold the tails of its last notes: started cold, it would click.
    private const int MusicFadeIn = Synthesizer.SampleRate / 100;

    private static readonly float GainRamp = 1f - MathF.Exp(-1f / (0.015f * Synthesizer.SampleRate));
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.2f * Synthesizer.SampleRate));

    private readonly List<Sound> sounds = [];
    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly Request[] pending = new Request[MaxPending];
    private int pendingCount;
    private float[] effects = new float[4096];
    private float[] music = new float[4096];
    private short[] output = new short[4096];
    private MusicVoice current;
    private MusicVoice fading;
    private float effectsGain = 1f;
    private float musicGain = 1f;
    private float limiterGain = 1f;
    private double time;
    private long clock;
    private long order;
    private uint random;

    public Mixer(int seed)
    {
        random = (uint)seed * 2246822519u | 1u;
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i].Sound = -1;
        }
    }

    /// <summary>Samples produced so far.</summary>
    public long Clock => clock;

    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in voices.AsSpan())
            {
                n += v.Sound >= 0 ? 1 : 0;
            }

            return n;
        }
    }

    public void AddSound(float[] buffer, SoundDesign design) =>
        sounds.Add(new Sound(
            buffer,
            Math.Max(1, design.MaxVoices),
            Math.Max(1, Synthesizer.SamplesOf(design.MinGap)),
            Math.Clamp(design.PitchJitter, 0f, 0.5f)));

    /// <summary>Asks for a sound at the start of the next mix; past a frame's worth of requests the rest are dropped.</summary>
    public void Enqueue(int sound, float pitch, float volume)
    {
        if (pendingCount < pending.Length)
        {
            pending[pendingCount++] = new Request(sound, pitch, volume);
        }
    }

    /// <summary>Switches the tune: the old one fades out while the new one starts from its beginning; null only fades.</summary>
    public void SetMusic(float[]? buffer, bool loop)
    {
        if (current.Buffer is not null)
        {
            fading = current;
            fading.FadeLeft = MusicFade;
        }

        current = new MusicVoice { Buffer = buffer, Loop = loop, FadeIn = MusicFadeIn };
    }

    /// <summary>Mixes the samples that fall into the next <paramref name="seconds"/>.</summary>
    public ReadOnlySpan<short> Mix(float seconds, bool soundOn, bool musicOn)
    {
        time += seconds;
        var count = (int)(Math.Round(time * Synthesizer.SampleRate) - clock);
        if (count <= 0)
        {
            return [];
        }

        if (clock == 0)
        {
            // The first frame starts at the switches' settings: a muted run is silent from its first sample.
            effectsGain = soundOn ? 1f : 0f;
            musicGain = musicOn ? 1f : 0f;
        }

        Grow(count);
        var fx = effects.AsSpan(0, count);
        var tune = music.AsSpan(0, count);
        fx.Clear();
        tune.Clear();
        StartPending();
        foreach (ref var voice in voices.AsSpan())
        {
            if (voice.Sound >= 0)
            {
                MixVoice(ref voice, fx);
            }
        }

        MixMusic(ref current, tune);
        MixMusic(ref fading, tune);
        var result = output.AsSpan(0, count);
        Bus(fx, tune, result, soundOn ? 1f : 0f, musicOn ? 1f : 0f);
        clock += count;
        return result;
    }

    private void Grow(int count)
    {
        if (count > effects.Length)
        {
            effects = new float[count];
            music = new float[count];
            output = new short[count];
        }
    }

    private void StartPending()
    {
        for (var r = 0; r < pendingCount; r++)
        {
            var request = pending[r];
            var sound = sounds[request.Sound];
            var startAt = Math.Max(clock, sound.LastStart + sound.Gap);
            if (startAt - clock >= (long)sound.Gap * sound.MaxVoices)
            {
                // Already queued as many staggered copies as it may have: the newest grows a little instead.
                if (sound.Newest >= 0 && voices[sound.Newest].Sound == request.Sound)
                {
                    ref var newest = ref voices[sound.Newest];
                    newest.Gain = Math.Min(newest.Gain * 1.06f, newest.BaseGain * MaxSwell);
                }

                continue;
            }

            LimitCopies(request.Sound, sound.MaxVoices - 1);
            var slot = FreeSlot();
            var jitter = 1f + sound.Jitter * (NextRandom() * 2f - 1f);
            var gain = Math.Clamp(request.Volume, 0f, 2f);
            voices[slot] = new Voice
            {
                Sound = request.Sound,
                Step = Math.Clamp(request.Pitch * jitter, 0.25f, 4f),
                Gain = gain,
                BaseGain = gain,
                Delay = (int)(startAt - clock),
                Order = order++,
            };
            sounds[request.Sound] = sound with { LastStart = startAt, Newest = slot };
        }

        pendingCount = 0;
    }

    /// <summary>Fades the oldest copies of a sound until at most <paramref name="keep"/> sound on.</summary>
    private void LimitCopies(int sound, int keep)
    {
        while (true)
        {
            var playing = 0;
            var oldest = -1;
            for (var i = 0; i < voices.Length; i++)
            {
                if (voices[i].Sound == sound && voices[i].FadeLeft == 0)
                {
                    playing++;
                    if (oldest < 0 || voices[i].Order < voices[oldest].Order)
                    {
                        oldest = i;
                    }
                }
            }

            if (playing <= keep)
            {
                return;
            }

            if (voices[oldest].Delay > 0)
            {
                voices[oldest].Sound = -1;
            }
            else
            {
                voices[oldest].FadeLeft = StealFade;
            }
        }
    }

    private int FreeSlot()
    {
        var oldest = 0;
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Sound < 0)
            {
                return i;
            }

            // With every slot taken, one already fading out goes first, then the oldest.
            var better = voices[i].FadeLeft > 0 && voices[oldest].FadeLeft == 0
                || (voices[i].FadeLeft > 0) == (voices[oldest].FadeLeft > 0) && voices[i].Order < voices[oldest].Order;
            if (better)
            {
                oldest = i;
            }
        }

        return oldest;
    }

    private void MixVoice(ref Voice voice, Span<float> into)
    {
        var buffer = sounds[voice.Sound].Buffer;
        var n = 0;
        if (voice.Delay > 0)
        {
            if (voice.Delay >= into.Length)
            {
                voice.Delay -= into.Length;
                return;
            }

            n = voice.Delay;
            voice.Delay = 0;
        }

        var last = buffer.Length - 1;
        for (; n < into.Length; n++)
        {
            var i = (int)voice.Position;
            if (i >= last)
            {
                voice.Sound = -1;
                return;
            }

            var gain = voice.Gain;
            if (voice.FadeLeft > 0)
            {
                gain *= voice.FadeLeft / (float)StealFade;
                if (--voice.FadeLeft == 0)
                {
                    voice.Sound = -1;
                    return;
                }
            }

            var f = (float)(voice.Position - i);
            into[n] += (buffer[i] + (buffer[i + 1] - buffer[i]) * f) * gain;
            voice.Position += voice.Step;
        }
    }

    private static void MixMusic(ref MusicVoice voice, Span<float> into)
    {
        var buffer = voice.Buffer;
        if (buffer is null)
        {
            return;
        }

        for (var n = 0; n < into.Length; n++)
        {
            if (voice.Position >= buffer.Length)
            {
                if (!voice.Loop)
                {
                    voice.Buffer = null;
                    return;
                }

                voice.Position = 0;
            }

            var gain = 1f;
            if (voice.FadeIn > 0)
            {
                gain = 1f - voice.FadeIn / (float)MusicFadeIn;
                voice.FadeIn--;
            }

            if (voice.FadeLeft > 0)
            {
                gain *= voice.FadeLeft / (float)MusicFade;
                if (--voice.FadeLeft == 0)
                {
                    voice.Buffer = null;
                    return;
                }
            }

            into[n] += buffer[voice.Position++] * gain;
        }
    }

    private void Bus(Span<float> fx, Span<float> tune, Span<short> into, float effectsTarget, float musicTarget)
    {
        for (var n = 0; n < into.Length; n++)
        {
            // Switching sound or music on and off glides over a few milliseconds instead of clicking.
            effectsGain += (effectsTarget - effectsGain) * GainRamp;
            musicGain += (musicTarget - musicGain) * GainRamp;
            var x = (fx[n] * effectsGain + tune[n] * musicGain) * Headroom;
            var level = Math.Abs(x);
            if (level * limiterGain > Ceiling)
            {
                limiterGain = Ceiling / level;
            }
            else
            {
                limiterGain += (1f - limiterGain) * LimiterRelease;
            }

            into[n] = (short)MathF.Round(Math.Clamp(x * limiterGain, -Ceiling, Ceiling) * short.MaxValue);
        }
    }

    private float NextRandom()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return random / (float)uint.MaxValue;
    }

    private readonly record struct Request(int Sound, float Pitch, float Volume);

    private readonly record struct Sound(float[] Buffer, int MaxVoices, int Gap, float Jitter)
    {
        public long LastStart { get; init; } = long.MinValue / 2;

        public int Newest { get; init; } = -1;
    }

    private struct Voice
    {
        public int Sound;
        public double Position;
        public float Step;
        public float Gain;
        public float BaseGain;
        public int Delay;
        public int FadeLeft;
        public long Order;
    }

    private struct MusicVoice
    {
        public float[]? Buffer;
        public int Position;
        public bool Loop;
        public int FadeIn;
        public int FadeLeft;
    }
}
