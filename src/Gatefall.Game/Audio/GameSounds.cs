using Gatefall.Engine.Audio;

namespace Gatefall.Game.Audio;

/// <summary>
/// Every sound of the game by name, and how each is made. The designs keep to soft waveforms
/// (sine, triangle, filtered squares), bright intervals and short tails, and none peaks above
/// about half of full scale, so a busy battle stays friendly.
/// </summary>
public static class GameSounds
{
    public const string Button = "button";
    public const string Toggle = "toggle";
    public const string Pickup = "pickup";
    public const string Drop = "drop";
    public const string GateAppear = "gateAppear";
    public const string GatePlus = "gatePlus";
    public const string GateMultiply = "gateMultiply";
    public const string GateArrow = "gateArrow";
    public const string GateDivide = "gateDivide";
    public const string Hit = "hit";
    public const string FriendDeath = "friendDeath";
    public const string EnemyDeath = "enemyDeath";
    public const string Coin = "coin";
    public const string CastleHit = "castleHit";
    public const string CastleFallen = "castleFallen";
    public const string Purchase = "purchase";
    public const string Refusal = "refusal";

    /// <summary>A star of the result card landing (play it higher for each further star).</summary>
    public const string Star = "star";

    public const string GoldSpent = "goldSpent";
    public const string FighterPlaced = "fighterPlaced";
    public const string CopyX2 = "copyX2";
    public const string BossHit = "bossHit";
    public const string BossDeath = "bossDeath";

    /// <summary>Every design with its name, in the order they are rendered.</summary>
    public static IReadOnlyList<(string Name, SoundDesign Design)> All { get; } =
    [
        // A quick rising triangle blip with a sine an octave above for sparkle.
        (Button, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Triangle, Frequency = 880f, SlideTo = 1175f, Attack = 0.002f, Hold = 0.015f, Decay = 0.06f, LowPass = 6000f },
                new Tone { Wave = Waveform.Sine, Frequency = 1760f, Attack = 0.002f, Hold = 0.01f, Decay = 0.05f, Volume = 0.3f },
            ],
            Peak = 0.3f,
            MaxVoices = 2,
        }),

        // Two notes a fifth apart from a thin, filtered square.
        (Toggle, new SoundDesign
        {
            Tones = [new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 660f, Arpeggio = [0f, 7f], ArpeggioStep = 0.04f, Attack = 0.003f, Hold = 0.06f, Decay = 0.05f, LowPass = 2800f }],
            Peak = 0.18f,
            MaxVoices = 2,
        }),

        // An upward sine bloop: the figure comes off its holder.
        (Pickup, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 380f, SlideTo = 900f, Attack = 0.005f, Hold = 0.03f, Decay = 0.08f },
                new Tone { Wave = Waveform.Triangle, Frequency = 760f, SlideTo = 1800f, Attack = 0.005f, Hold = 0.02f, Decay = 0.06f, Volume = 0.25f, LowPass = 5000f },
            ],
            Peak = 0.32f,
            MaxVoices = 2,
        }),

        // A soft falling thump with a breath of filtered noise: the figure lands.
        (Drop, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 240f, SlideTo = 110f, Attack = 0.003f, Hold = 0.02f, Decay = 0.12f },
                new Tone { Wave = Waveform.Noise, Frequency = 6000f, Attack = 0.002f, Hold = 0.01f, Decay = 0.07f, LowPass = 900f, Volume = 0.5f },
            ],
            Peak = 0.4f,
            MaxVoices = 2,
            Seed = 2,
        }),

        // A major arpeggio shimmering upwards with a little vibrato: a gate rises on the lane.
        (GateAppear, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Triangle, Frequency = 784f, Arpeggio = [0f, 4f, 7f, 12f], ArpeggioStep = 0.035f, Attack = 0.004f, Hold = 0.12f, Decay = 0.16f, VibratoRate = 7f, VibratoDepth = 0.15f },
                new Tone { Wave = Waveform.Sine, Frequency = 1568f, Delay = 0.1f, Attack = 0.01f, Hold = 0.03f, Decay = 0.2f, Volume = 0.3f },
            ],
            Peak = 0.3f,
            MaxVoices = 2,
        }),

        // A bell-like pling, sine and a triangle a fifth above (pitched up as the crowd streams through).
        (GatePlus, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 1046f, Attack = 0.002f, Hold = 0.01f, Decay = 0.12f },
                new Tone { Wave = Waveform.Triangle, Frequency = 1568f, Attack = 0.002f, Hold = 0.005f, Decay = 0.08f, Volume = 0.35f },
            ],
            Peak = 0.22f,
            MaxVoices = 4,
            MinGap = 0.035f,
        }),

        // A quick sparkly octave chirp from a filtered square: more of us.
        (GateMultiply, new SoundDesign
        {
            Tones = [new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 880f, Arpeggio = [0f, 7f, 12f], ArpeggioStep = 0.025f, Attack = 0.002f, Hold = 0.05f, Decay = 0.08f, LowPass = 3200f }],
            Peak = 0.2f,
            MaxVoices = 4,
            MinGap = 0.035f,
        }),

        // A rising filtered saw whoosh over a sine: a power-up.
        (GateArrow, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Saw, Frequency = 300f, SlideTo = 900f, Attack = 0.01f, Hold = 0.08f, Decay = 0.1f, LowPass = 2200f, Volume = 0.6f },
                new Tone { Wave = Waveform.Sine, Frequency = 600f, SlideTo = 1200f, Attack = 0.01f, Hold = 0.08f, Decay = 0.1f },
            ],
            Peak = 0.22f,
            MaxVoices = 3,
            MinGap = 0.05f,
        }),

        // A falling, wobbling triangle: fewer of us, said kindly.
        (GateDivide, new SoundDesign
        {
            Tones = [new Tone { Wave = Waveform.Triangle, Frequency = 660f, SlideTo = 330f, Attack = 0.004f, Hold = 0.04f, Decay = 0.14f, VibratoRate = 12f, VibratoDepth = 0.4f, LowPass = 4000f }],
            Peak = 0.22f,
            MaxVoices = 3,
            MinGap = 0.05f,
        }),

        // A short padded tap: band-passed noise over a dropping sine.
        (Hit, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Noise, Frequency = 8000f, Attack = 0.001f, Hold = 0.005f, Decay = 0.04f, LowPass = 2200f, HighPass = 250f },
                new Tone { Wave = Waveform.Sine, Frequency = 320f, SlideTo = 160f, Attack = 0.002f, Hold = 0.01f, Decay = 0.05f },
            ],
            Peak = 0.18f,
            MaxVoices = 4,
            MinGap = 0.03f,
            PitchJitter = 0.08f,
            Seed = 3,
        }),

        // One of ours falls: a soft descending triangle sigh with a puff of noise.
        (FriendDeath, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Triangle, Frequency = 520f, SlideTo = 260f, Attack = 0.004f, Hold = 0.03f, Decay = 0.15f, LowPass = 3000f },
                new Tone { Wave = Waveform.Noise, Frequency = 5000f, Attack = 0.003f, Hold = 0.01f, Decay = 0.1f, LowPass = 1400f, Volume = 0.4f },
            ],
            Peak = 0.22f,
            MaxVoices = 4,
            MinGap = 0.04f,
            PitchJitter = 0.06f,
            Seed = 4,
        }),

        // An enemy pops: a bright sine dropping fast with a crisp little click of high noise.
        (EnemyDeath, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 950f, SlideTo = 320f, Attack = 0.002f, Hold = 0.01f, Decay = 0.09f },
                new Tone { Wave = Waveform.Noise, Frequency = 12000f, Attack = 0.001f, Hold = 0.003f, Decay = 0.03f, HighPass = 2000f, LowPass = 7000f, Volume = 0.35f },
            ],
            Peak = 0.22f,
            MaxVoices = 4,
            MinGap = 0.04f,
            PitchJitter = 0.06f,
            Seed = 5,
        }),

        // The two-note coin ding, a fourth up, with a faint octave shine.
        (Coin, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Square, Duty = 0.5f, Frequency = 988f, Arpeggio = [0f, 5f], ArpeggioStep = 0.06f, Attack = 0.002f, Hold = 0.1f, Decay = 0.22f, LowPass = 3500f },
                new Tone { Wave = Waveform.Sine, Frequency = 2637f, Delay = 0.06f, Attack = 0.002f, Hold = 0.02f, Decay = 0.2f, Volume = 0.25f },
            ],
            Peak = 0.2f,
            MaxVoices = 3,
            MinGap = 0.06f,
            PitchJitter = 0.01f,
        }),

        // A low thud and a crumble of dark noise: stone taking a blow.
        (CastleHit, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 120f, SlideTo = 60f, Attack = 0.003f, Hold = 0.03f, Decay = 0.22f },
                new Tone { Wave = Waveform.Noise, Frequency = 3000f, Attack = 0.003f, Hold = 0.02f, Decay = 0.18f, LowPass = 600f, Volume = 0.6f },
            ],
            Peak = 0.38f,
            MaxVoices = 2,
            MinGap = 0.15f,
            PitchJitter = 0.05f,
            Seed = 6,
        }),

        // A long rumble falling away under a sinking triangle: the castle comes down.
        (CastleFallen, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Noise, Frequency = 2500f, Attack = 0.02f, Hold = 0.3f, Decay = 1.0f, LowPass = 420f, HighPass = 40f },
                new Tone { Wave = Waveform.Sine, Frequency = 95f, SlideTo = 40f, Attack = 0.01f, Hold = 0.2f, Decay = 1.0f },
                new Tone { Wave = Waveform.Triangle, Frequency = 330f, SlideTo = 110f, Attack = 0.02f, Hold = 0.2f, Decay = 0.6f, LowPass = 1500f, Volume = 0.4f },
            ],
            Peak = 0.5f,
            MaxVoices = 1,
            MinGap = 0.5f,
            PitchJitter = 0f,
            Seed = 7,
        }),

        // A cheerful rising major arpeggio: bought.
        (Purchase, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Triangle, Frequency = 1046f, Arpeggio = [0f, 4f, 7f, 12f], ArpeggioStep = 0.05f, Attack = 0.003f, Hold = 0.2f, Decay = 0.25f },
                new Tone { Wave = Waveform.Sine, Frequency = 2093f, Delay = 0.15f, Attack = 0.005f, Hold = 0.05f, Decay = 0.25f, Volume = 0.3f },
            ],
            Peak = 0.32f,
            MaxVoices = 2,
        }),

        // Two low, muffled notes stepping down: not enough coins, without scolding.
        (Refusal, new SoundDesign
        {
            Tones = [new Tone { Wave = Waveform.Square, Frequency = 233f, Arpeggio = [0f, -3f], ArpeggioStep = 0.09f, Attack = 0.004f, Hold = 0.15f, Decay = 0.06f, LowPass = 900f }],
            Peak = 0.18f,
            MaxVoices = 1,
            MinGap = 0.1f,
            PitchJitter = 0f,
        }),

        // A high twinkle: a sine with a triangle a fifth above and a slow shimmer.
        (Star, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 1568f, Attack = 0.003f, Hold = 0.03f, Decay = 0.35f, VibratoRate = 9f, VibratoDepth = 0.08f },
                new Tone { Wave = Waveform.Triangle, Frequency = 2349f, Attack = 0.003f, Hold = 0.02f, Decay = 0.2f, Volume = 0.3f },
            ],
            Peak = 0.3f,
            MaxVoices = 3,
            MinGap = 0.05f,
            PitchJitter = 0f,
        }),

        // A coin dropping a fourth into the purse: gold paid.
        (GoldSpent, new SoundDesign
        {
            Tones = [new Tone { Wave = Waveform.Triangle, Frequency = 1319f, Arpeggio = [0f, -5f], ArpeggioStep = 0.05f, Attack = 0.002f, Hold = 0.06f, Decay = 0.14f }],
            Peak = 0.24f,
            MaxVoices = 2,
            MinGap = 0.05f,
        }),

        // A thump with a rising triangle on top: a fighter steps onto the field.
        (FighterPlaced, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 180f, SlideTo = 90f, Attack = 0.003f, Hold = 0.02f, Decay = 0.12f },
                new Tone { Wave = Waveform.Triangle, Frequency = 440f, SlideTo = 880f, Attack = 0.005f, Hold = 0.04f, Decay = 0.1f, Volume = 0.5f },
            ],
            Peak = 0.34f,
            MaxVoices = 2,
        }),

        // A doubled chirp an octave apart: the fighter is copied.
        (CopyX2, new SoundDesign
        {
            Tones = [new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 660f, Arpeggio = [0f, 12f, 0f, 12f], ArpeggioStep = 0.045f, Attack = 0.002f, Hold = 0.16f, Decay = 0.06f, LowPass = 3000f }],
            Peak = 0.2f,
            MaxVoices = 3,
            MinGap = 0.05f,
        }),

        // A heavy blow: a deep thud, a muffled square knock and a little noise.
        (BossHit, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Sine, Frequency = 150f, SlideTo = 80f, Attack = 0.002f, Hold = 0.03f, Decay = 0.18f },
                new Tone { Wave = Waveform.Square, Frequency = 300f, Attack = 0.002f, Hold = 0.01f, Decay = 0.07f, LowPass = 900f, Volume = 0.4f },
                new Tone { Wave = Waveform.Noise, Frequency = 6000f, Attack = 0.001f, Hold = 0.01f, Decay = 0.06f, LowPass = 1200f, Volume = 0.4f },
            ],
            Peak = 0.34f,
            MaxVoices = 2,
            MinGap = 0.08f,
            PitchJitter = 0.05f,
            Seed = 8,
        }),

        // The boss topples: a long wobbling slide down over a soft rumble.
        (BossDeath, new SoundDesign
        {
            Tones =
            [
                new Tone { Wave = Waveform.Triangle, Frequency = 440f, SlideTo = 110f, Attack = 0.01f, Hold = 0.2f, Decay = 0.7f, VibratoRate = 8f, VibratoDepth = 0.5f, LowPass = 2500f },
                new Tone { Wave = Waveform.Noise, Frequency = 2000f, Attack = 0.03f, Hold = 0.2f, Decay = 0.8f, LowPass = 450f, Volume = 0.6f },
            ],
            Peak = 0.45f,
            MaxVoices = 1,
            MinGap = 0.5f,
            PitchJitter = 0f,
            Seed = 9,
        }),
    ];
}
