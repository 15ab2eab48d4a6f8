/*
 * Checks the audio service from play requests to mixed samples, saved switches and the WAV file.
 * `Mixing` builds an engine with one short sound and one looping tune, starts mixing and attaches
 * a `CollectingSink`; running frames then fills that sink, and `Loudness` and `MaxJump` measure
 * the result. Without `StartMixing` the service only counts requests, which the first test covers.
 */
using Gatefall.Engine.Audio;
using Gatefall.Engine.Input;
using Gatefall.Engine.Prefs;

namespace Gatefall.Engine.Tests.Audio;

public sealed class AudioServiceTests : IDisposable
{
    /// <summary>
    /// A short sound, held for 0.04 s with a 0.1 s decay. Its limit of four voices is the number
    /// the crowd test expects.
    /// </summary>
    private static readonly SoundDesign Blip = new()
    {
        Tones = [new Tone { Wave = Waveform.Square, Frequency = 660f, Hold = 0.04f, Decay = 0.1f, LowPass = 4000f }],
        Peak = 0.5f,
        MaxVoices = 4,
        MinGap = 0.02f,
    };

    /// <summary>
    /// The pattern has eight steps, the same 8 used to work out the loop length in the music test.
    /// </summary>
    private static readonly MusicTrack Loop = new()
    {
        Tempo = 150f,
        Parts = [new MusicPart { Instrument = new Tone { Wave = Waveform.Triangle, Frequency = 440f, Decay = 0.3f }, Patterns = ["C5 - E5 . G5 . C6 -"] }],
    };

    private readonly TempFolder dir = new("gatefall-audio");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Without_mixing_requests_are_counted_and_nothing_is_rendered_or_mixed()
    {
        var engine = new EngineContext();
        engine.Audio.AddSound("blip", Blip);
        engine.Audio.RecordRequests = true;

        engine.Audio.Play("blip", pitch: 1.5f);
        // The tick separates the two plays, so they are recorded in frames 0 and 1. The unknown
        // sound adds no request and is logged once, though it is asked for twice.
        engine.Tick(1f / 60f, PointerSample.Idle(default));
        engine.Audio.Play("blip");
        engine.Audio.Play("nothing");
        engine.Audio.Play("nothing");

        Assert.False(engine.Audio.IsMixing);
        Assert.Equal(0, engine.Audio.SamplesMixed);
        Assert.Equal(2, engine.Audio.PlayCount("blip"));
        Assert.Equal([0L, 1L], engine.Audio.Requests.Select(r => r.Frame));
        Assert.Equal(1.5f, engine.Audio.Requests[0].Pitch);
        Assert.Single(engine.Log.Recent, e => e.Message.Contains("'nothing'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crowd_of_requests_in_one_frame_stays_under_full_scale_and_within_its_voices()
    {
        var (engine, mix) = Mixing();
        for (var i = 0; i < 200; i++)
        {
            engine.Audio.Play("blip", volume: 2f);
        }

        engine.Frames(1);
        // Read after the first frame, while the short sound is still playing; it has time to die
        // away in the 29 frames that follow.
        var voices = engine.Audio.ActiveVoices;
        engine.Frames(29);

        Assert.Equal(4, voices);
        // 44,100 samples per second at 60 frames per second make 735 samples per frame.
        Assert.Equal(30 * 735, mix.Samples.Count);
        var peak = mix.Samples.Max(s => Math.Abs((int)s));
        // The lower bound shows that the crowd is really loud, and the upper one that the mix
        // stays under the mixer's ceiling, with 1 to spare for rounding.
        Assert.InRange(peak, 8000, (int)(Mixer.Ceiling * short.MaxValue) + 1);
        Assert.True(Loudness(mix.Samples, 0.0, 0.1) > 0.05);
        Assert.Equal(0, engine.Audio.SamplesMixed % 735);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, true, false)]
    public void The_switches_and_mute_silence_what_they_name(bool soundOn, bool musicOn, bool muted, bool hearsSomething)
    {
        var (engine, mix) = Mixing();
        engine.Audio.SoundOn = soundOn;
        engine.Audio.MusicOn = musicOn;
        engine.Audio.Muted = muted;
        engine.Audio.Play("blip");
        // Twenty frames give 14,700 samples. The check below drops the first 2,000, about 45 ms,
        // and ignores values up to 100, so only clear sound later in the run counts.
        engine.Frames(20);

        // Music alone is never asked for here, so music on by itself stays silent too.
        Assert.Equal(hearsSomething, mix.Samples.Skip(2000).Any(s => Math.Abs((int)s) > 100));
    }

    [Fact]
    public void The_switches_are_saved_and_an_older_file_without_them_means_on()
    {
        Directory.CreateDirectory(dir);
        // A preferences file with no audio switches in it; both must then read as on, and "Level"
        // must survive the later save.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), """{ "Level": 2 }""");
        var old = new EngineContext(new EngineOptions { DataDirectory = dir });
        Assert.True(old.Audio.SoundOn);
        Assert.True(old.Audio.MusicOn);

        old.Audio.MusicOn = false;
        old.Audio.Muted = true;
        // A new context reads the same folder. The music switch comes back off, but `Muted` is not
        // kept and starts out false.
        var next = new EngineContext(new EngineOptions { DataDirectory = dir });

        Assert.True(next.Audio.SoundOn);
        Assert.False(next.Audio.MusicOn);
        Assert.False(next.Audio.Muted);
        // The fallback is 1, so reading 0 shows that the key was really written.
        Assert.Equal(0, next.Prefs.GetInt(AudioService.MusicKey, 1));
        Assert.Equal(2, next.Prefs.GetInt("Level"));
    }

    [Fact]
    public void Music_loops_without_a_gap_and_a_change_of_tune_fades_rather_than_cuts()
    {
        var (engine, mix) = Mixing();
        engine.Audio.AddMusic("jingle", Loop with { Loop = false });
        engine.Audio.PlayMusic("loop");
        engine.Frames(150);
        engine.Audio.PlayMusic("loop");
        engine.Audio.PlayMusic("jingle");
        engine.Frames(30);
        engine.Audio.StopMusic();
        engine.Frames(90);

        // Samples in one pass of the tune: eight steps × seconds per step × sample rate.
        var loopLength = (int)Math.Round(8 * Loop.StepSeconds * AudioService.SampleRate);
        Assert.True(mix.Samples.Count > 2 * loopLength);
        // A gap at the loop point or a hard cut between tunes would show as a large step between
        // neighbouring samples.
        Assert.InRange(MaxJump(mix.Samples), 0, 2500);
        // The first 0.2 s after the loop point must be audible, and the last 0.2 s of the run,
        // long after `StopMusic`, almost silent.
        Assert.True(Loudness(mix.Samples, loopLength / 44100.0, loopLength / 44100.0 + 0.2) > 0.01);
        Assert.True(Loudness(mix.Samples, mix.Samples.Count / 44100.0 - 0.2, mix.Samples.Count / 44100.0) < 0.0005);
        Assert.Null(engine.Audio.Music);
    }

    [Fact]
    public void A_paused_game_still_mixes_every_frame_and_its_clicks_are_heard()
    {
        var (engine, mix) = Mixing();
        engine.Audio.PlayMusic("loop");
        engine.Paused = true;
        engine.Frames(10);
        engine.Audio.Play("blip");
        engine.Frames(10);

        Assert.Equal(20 * 735, mix.Samples.Count);
        Assert.True(Loudness(mix.Samples, 0.0, 10 / 60.0) > 0.005);
        // The second half holds the music plus the click, so it must be louder than the music
        // alone.
        Assert.True(Loudness(mix.Samples, 10 / 60.0, 20 / 60.0) > Loudness(mix.Samples, 0.0, 10 / 60.0));
    }

    [Fact]
    public void The_wav_file_holds_exactly_the_mix_with_a_valid_header()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "mix.wav");
        var (engine, mix) = Mixing();
        // The block disposes the writer before the file is read, so the header is checked on a
        // finished file. Both sinks are attached before the first frame and must receive the same
        // samples.
        using (var wav = new WavWriter(path, engine.Log))
        {
            engine.Audio.AddSink(wav);
            engine.Audio.Play("blip");
            engine.Frames(12);
        }

        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The size field leaves out the 8 bytes of the RIFF tag and the field itself. The offsets
        // below are those of a plain 44-byte PCM header: channels at 22, sample rate at 24, bits
        // per sample at 34, data size at 40, and samples from 44 on.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(mix.Samples.Count * 2, BitConverter.ToInt32(bytes, 40));
        var samples = Enumerable.Range(0, mix.Samples.Count).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i));
        Assert.Equal(mix.Samples, samples);
    }

    [Fact]
    public void Pitch_variation_has_its_own_random_stream_so_the_game_draws_the_same_numbers()
    {
        // Both engines use seed 5, and only one plays sounds. If playing drew from the game's
        // random stream, the next numbers would differ.
        var quiet = new EngineContext(new EngineOptions { Seed = 5 });
        var (loud, _) = Mixing(seed: 5);
        for (var i = 0; i < 50; i++)
        {
            loud.Audio.Play("blip");
        }

        loud.Frames(5);

        Assert.Equal(quiet.Random.Range(0, 1_000_000), loud.Random.Range(0, 1_000_000));
    }

    /// <summary>
    /// Root mean square of the samples between two times in seconds, on a scale from 0 to 1: a
    /// constant 16384 gives 0.5. Times beyond the recording are clamped, and an empty range returns
    /// 0 instead of dividing by zero.
    /// </summary>
    internal static double Loudness(IReadOnlyList<short> samples, double from, double to)
    {
        var a = Math.Clamp((int)(from * 44100), 0, samples.Count);
        var b = Math.Clamp((int)(to * 44100), a, samples.Count);
        if (b == a)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = a; i < b; i++)
        {
            var x = samples[i] / 32768.0;
            sum += x * x;
        }

        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>
    /// Largest difference between neighbouring samples, or 0 for fewer than two. The subtraction is
    /// done in int, so even -32768 to 32767 gives 65535 without overflow.
    /// </summary>
    internal static int MaxJump(IReadOnlyList<short> samples)
    {
        var jump = 0;
        for (var i = 1; i < samples.Count; i++)
        {
            jump = Math.Max(jump, Math.Abs(samples[i] - samples[i - 1]));
        }

        return jump;
    }

    private static (EngineContext Engine, CollectingSink Mix) Mixing(int seed = 1)
    {
        var engine = new EngineContext(new EngineOptions { Seed = seed });
        engine.Audio.AddSound("blip", Blip);
        engine.Audio.AddMusic("loop", Loop);
        engine.Audio.StartMixing();
        var mix = new CollectingSink();
        // Attached before any frame runs, so the collected samples start with the first one mixed.
        engine.Audio.AddSink(mix);
        return (engine, mix);
    }

    private sealed class CollectingSink : IAudioSink
    {
        public List<short> Samples { get; } = [];

        /// <summary>
        /// The span can be used only during the call, so the samples are copied into the list.
        /// </summary>
        public void Write(ReadOnlySpan<short> samples) => Samples.AddRange(samples);
    }
}
