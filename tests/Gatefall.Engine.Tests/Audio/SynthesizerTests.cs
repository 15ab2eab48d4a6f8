/*
 * Renders small sound designs and tracks in memory and measures the float samples that come back,
 * so no audio device takes part. Synthesizer.Render is judged by peak, length and resting ends,
 * and by pitch, which Crossings estimates from the waveform. MusicRenderer is judged by loop
 * length, by where the last note's tail lands, and by how note names are parsed.
 */
using Gatefall.Engine.Audio;

namespace Gatefall.Engine.Tests.Audio;

public sealed class SynthesizerTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Every_waveform_renders_to_its_peak_and_starts_and_ends_at_rest(Waveform wave)
    {
        var design = new SoundDesign
        {
            Tones =
            [
                new Tone
                {
                    Wave = wave, Frequency = 520f, SlideTo = 880f, Attack = 0f, Hold = 0.05f, Decay = 0f,
                    VibratoRate = 6f, VibratoDepth = 0.5f, Arpeggio = [0f, 4f, 7f], LowPass = 5000f, HighPass = 120f,
                },
            ],
            Peak = 0.6f,
        };

        var samples = Synthesizer.Render(design);

        Assert.Equal(0.6f, samples.Max(Math.Abs), 4);
        // Attack and decay are zero, so the hold alone accounts for 0.05 s; the upper bound leaves
        // 0.01 s of slack for the ends to come to rest.
        Assert.InRange(samples.Length, Synthesizer.SamplesOf(0.05f), Synthesizer.SamplesOf(0.06f));
        Assert.InRange(Math.Abs(samples[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void A_pitch_slide_ends_where_it_was_told_to()
    {
        var design = new SoundDesign { Tones = [new Tone { Frequency = 200f, SlideTo = 800f, Hold = 1f, Decay = 0.01f }] };

        var samples = Synthesizer.Render(design);

        // Count rising zero crossings over the first and last tenth of a second.
        Assert.InRange(Crossings(samples.AsSpan(0, 4410)), 19, 24);
        // 4410 samples are 0.1 s at 44100 Hz, so 70 to 80 crossings mean 700 to 800 Hz. The window
        // stops 1090 samples before the end, which keeps it clear of the 0.01 s decay.
        Assert.InRange(Crossings(samples.AsSpan(samples.Length - 5500, 4410)), 70, 80);
    }

    [Fact]
    public void A_loop_is_rendered_to_its_exact_length_with_the_last_tail_wrapped_to_the_start()
    {
        var track = new MusicTrack
        {
            Tempo = 120f,
            Parts = [new MusicPart { Instrument = new Tone { Wave = Waveform.Triangle, Frequency = 440f, Attack = 0.01f, Decay = 0.4f }, Patterns = [". . . A4"] }],
        };

        var loop = MusicRenderer.Render(track);
        var jingle = MusicRenderer.Render(track with { Loop = false });

        Assert.Equal((int)Math.Round(4 * track.StepSeconds * 44100), loop.Length);
        // The first three steps are rests, so sound in the opening 2000 samples can only be the
        // wrapped decay of the A4 in step four.
        Assert.True(loop.AsSpan(0, 2000).ToArray().Max(Math.Abs) > 0.05f);
        Assert.True(jingle.AsSpan(0, 2000).ToArray().Max(Math.Abs) == 0f);
        // Without looping, the 0.4 s decay is appended after the four steps instead of wrapped,
        // plus one sample.
        Assert.Equal(loop.Length + Synthesizer.SamplesOf(0.4f) + 1, jingle.Length);
    }

    /// <summary>
    /// Twelve notes per octave, with C-1 as zero: A4 is (4 + 1) * 12 + 9 = 69. In C-1 the minus
    /// belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("c#4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    public void Note_names_read_as_note_numbers(string name, int note) => Assert.Equal(note, MusicRenderer.ParseNote(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("4")]
    public void A_word_that_is_not_a_note_is_refused(string name) => Assert.Throws<FormatException>(() => MusicRenderer.ParseNote(name));

    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // Counting only the step from negative to non-negative gives one hit per cycle.
            n += s[i - 1] < 0f && s[i] >= 0f ? 1 : 0;
        }

        return n;
    }
}
