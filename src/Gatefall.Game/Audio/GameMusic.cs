/*
 * Describes the game's four tunes as data: each track sets a tempo, a peak and a list of parts,
 * and each part pairs one instrument tone with step patterns written as note names. A dash or a
 * dot takes up a step without naming a new note. No sound is made here; GameAudio.Register walks
 * All and hands each name and track to the AudioService. Hat, Kick and Bass are shared between
 * tracks, so a change to one of them reaches several tunes. Static initialisers run from top to
 * bottom and All reads the shared tones, so it has to stay below them.
 */
using Gatefall.Engine.Audio;

namespace Gatefall.Game.Audio;

/// <summary>
/// The game's tunes, all in C major so jingles sit on what came before. Steps are sixteenth notes;
/// a bar is a line of sixteen.
/// </summary>
public static class GameMusic
{
    /// <summary>
    /// GameAudio.Register passes these names to AddMusic together with their tracks, so each must
    /// stay unique within All.
    /// </summary>
    public const string Menu = "menu";
    public const string Battle = "battle";
    /// <summary>
    /// The tracks for this name and Defeat set Loop to false; Menu and Battle leave it at the
    /// MusicTrack default.
    /// </summary>
    public const string Victory = "victory";
    public const string Defeat = "defeat";

    /// <summary>
    /// 4186 Hz is C8, the note the hat patterns write; the high-pass at 6000 keeps only the bright
    /// top of the noise.
    /// </summary>
    private static readonly Tone Hat = new() { Wave = Waveform.Noise, Frequency = 4186f, Attack = 0.001f, Hold = 0f, Decay = 0.03f, HighPass = 6000f };
    /// <summary>
    /// Starts at C3 (130.8 Hz), the note its patterns write, and slides to 45 Hz, about a third of
    /// that, which gives the drum its falling thump.
    /// </summary>
    private static readonly Tone Kick = new() { Wave = Waveform.Sine, Frequency = 130.8f, SlideTo = 45f, Attack = 0.002f, Hold = 0f, Decay = 0.14f };
    /// <summary>
    /// 2093 Hz is C7, as in its pattern. The two filters leave a band of noise from roughly 900 to
    /// 5000 Hz, below the hat.
    /// </summary>
    private static readonly Tone Snare = new() { Wave = Waveform.Noise, Frequency = 2093f, Attack = 0.001f, Hold = 0f, Decay = 0.09f, LowPass = 5000f, HighPass = 900f };
    /// <summary>
    /// Used by all four tunes, with notes from C2 to C4 around its own C3. Unlike the drums it sets
    /// no Hold, so the Tone default applies.
    /// </summary>
    private static readonly Tone Bass = new() { Wave = Waveform.Triangle, Frequency = 130.8f, Attack = 0.005f, Decay = 0.08f, LowPass = 1200f };

    /// <summary>
    /// Built once, when the class is initialised. Within a looping-style track the shorter parts
    /// fit the longest a whole number of times: the menu melody runs 8 bars (128 steps), its bass
    /// and chords 4 (64) and its hat 1 (16). A pattern with a missing or extra step would upset
    /// that fit.
    /// </summary>
    public static IReadOnlyList<(string Name, MusicTrack Track)> All { get; } =
    [
        // Relaxed: a triangle melody over C-Am-F-G, a sine-warm bass, a quiet broken-chord square and soft hats.
        (Menu, new MusicTrack
        {
            Tempo = 104f,
            Peak = 0.2f,
            Parts =
            [
                new MusicPart
                {
                    // Order below picks patterns by index from zero. The second pass plays 0, 1, 2
                    // and then 4 instead of 3, so the phrase closes on C5 with half a bar of rest.
                    Instrument = new Tone { Wave = Waveform.Triangle, Frequency = 523f, Attack = 0.01f, Decay = 0.18f, VibratoRate = 5f, VibratoDepth = 0.08f, LowPass = 4000f },
                    Patterns =
                    [
                        "E5 - G5 - C6 - - - B5 - G5 - E5 - - -",
                        "A4 - C5 - E5 - - - D5 - C5 - A4 - - -",
                        "F4 - A4 - C5 - F5 - E5 - D5 - C5 - - -",
                        "D5 - - - B4 - - - G4 - A4 - B4 - D5 -",
                        "C5 - - - - - - - . . . . . . . .",
                    ],
                    Order = [0, 1, 2, 3, 0, 1, 2, 4],
                },
                new MusicPart
                {
                    Instrument = Bass,
                    Patterns =
                    [
                        "C3 - - - G2 - - - C3 - - - G2 - - -",
                        "A2 - - - E3 - - - A2 - - - E3 - - -",
                        "F2 - - - C3 - - - F2 - - - C3 - - -",
                        "G2 - - - D3 - - - G2 - - - B2 - - -",
                    ],
                    Volume = 0.9f,
                },
                new MusicPart
                {
                    Instrument = new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 262f, Attack = 0.005f, Decay = 0.1f, LowPass = 1400f },
                    Patterns =
                    [
                        "C4 . E4 . G4 . E4 . C4 . E4 . G4 . E4 .",
                        "A3 . C4 . E4 . C4 . A3 . C4 . E4 . C4 .",
                        "F3 . A3 . C4 . A3 . F3 . A3 . C4 . A3 .",
                        "G3 . B3 . D4 . B3 . G3 . B3 . D4 . B3 .",
                    ],
                    Volume = 0.22f,
                },
                new MusicPart { Instrument = Hat, Patterns = [". . . . C8 . . . . . . . C8 . . ."], Volume = 0.12f },
            ],
        }),

        // Driving: a filtered-square lead over C-G-Am-F, eighth-note bass, kick, snare and hats.
        (Battle, new MusicTrack
        {
            Tempo = 132f,
            Peak = 0.2f,
            Parts =
            [
                new MusicPart
                {
                    // The eight lead bars span two rounds of the four-bar bass. Counting steps
                    // from 0, the kick falls on 0, 4, 8 and 12, the snare on 4 and 12, and the hat
                    // between the kicks on 2, 6, 10 and 14.
                    Instrument = new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 523f, Attack = 0.004f, Decay = 0.08f, LowPass = 2600f, VibratoRate = 6f, VibratoDepth = 0.06f },
                    Patterns =
                    [
                        "C5 . E5 G5 . E5 G5 . C6 . G5 . E5 . G5 .",
                        "B4 . D5 G5 . D5 G5 . B5 . G5 . D5 . G5 .",
                        "A4 . C5 E5 . C5 E5 . A5 . E5 . C5 . E5 .",
                        "A4 . C5 F5 . C5 F5 . A5 - G5 - F5 - E5 -",
                        "E5 - - - D5 - - - C5 - D5 - E5 - G5 -",
                        "D5 - - - B4 - - - G4 - A4 - B4 - D5 -",
                        "C5 - - - E5 - - - A5 - G5 - E5 - C5 -",
                        "F5 - E5 - D5 - C5 - D5 - - - G5 - - -",
                    ],
                    Volume = 0.8f,
                },
                new MusicPart
                {
                    Instrument = Bass,
                    Patterns =
                    [
                        "C3 . C3 . C4 . C3 . C3 . C3 . C4 . C3 .",
                        "G2 . G2 . G3 . G2 . G2 . G2 . G3 . G2 .",
                        "A2 . A2 . A3 . A2 . A2 . A2 . A3 . A2 .",
                        "F2 . F2 . F3 . F2 . F2 . F2 . F3 . G2 .",
                    ],
                },
                new MusicPart { Instrument = Kick, Patterns = ["C3 . . . C3 . . . C3 . . . C3 . . ."], Volume = 0.9f },
                new MusicPart { Instrument = Snare, Patterns = [". . . . C7 . . . . . . . C7 . . ."], Volume = 0.3f },
                new MusicPart { Instrument = Hat, Patterns = [". . C8 . . . C8 . . . C8 . . . C8 ."], Volume = 0.12f },
            ],
        }),

        // A bright fanfare up the C chord, answered a third below, ringing out on C.
        (Victory, new MusicTrack
        {
            Tempo = 150f,
            Loop = false,
            Peak = 0.3f,
            Parts =
            [
                new MusicPart
                {
                    // Each part of this track is one pattern of 24 steps, a bar and a half, so
                    // they end together. The triangle voice moves with this lead, mostly a sixth
                    // below it: C5 over E4, then E5 over G4.
                    Instrument = new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 523f, Attack = 0.004f, Decay = 0.35f, LowPass = 3000f, VibratoRate = 6f, VibratoDepth = 0.1f },
                    Patterns = ["C5 . E5 . G5 . C6 - - - G5 . C6 - - - - - - - - - - -"],
                },
                new MusicPart
                {
                    Instrument = new Tone { Wave = Waveform.Triangle, Frequency = 523f, Attack = 0.004f, Decay = 0.35f },
                    Patterns = ["E4 . G4 . C5 . E5 - - - B4 . E5 - - - - - - - - - - -"],
                    Volume = 0.6f,
                },
                new MusicPart
                {
                    Instrument = Bass,
                    Patterns = ["C3 - - - - - - - G2 - - - C3 - - - - - - - - - - -"],
                },
                new MusicPart { Instrument = Kick, Patterns = ["C3 . . . . . . . C3 . . . C3 . . . . . . . . . . ."], Volume = 0.7f },
            ],
        }),

        // A gentle slide down in half steps on a soft triangle, settling on a low C: try again.
        (Defeat, new MusicTrack
        {
            Tempo = 100f,
            Loop = false,
            Peak = 0.26f,
            Parts =
            [
                new MusicPart
                {
                    // Both parts have 28 steps: three notes of 4 steps each, then two of 8. Melody
                    // (G, F#, F, E) and bass (C, B, Bb, A) sink together by half steps before both
                    // drop to C.
                    Instrument = new Tone { Wave = Waveform.Triangle, Frequency = 392f, Attack = 0.01f, Decay = 0.4f, VibratoRate = 5f, VibratoDepth = 0.2f, LowPass = 2500f },
                    Patterns = ["G4 - - . F#4 - - . F4 - - . E4 - - - - - - - C4 - - - - - - -"],
                },
                new MusicPart
                {
                    Instrument = Bass,
                    Patterns = ["C3 - - . B2 - - . Bb2 - - . A2 - - - - - - - C2 - - - - - - -"],
                    Volume = 0.8f,
                },
            ],
        }),
    ];
}
