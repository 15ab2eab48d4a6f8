using Gatefall.Engine.Audio;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Audio;

/// <summary>
/// The sound of units passing gates: each kind has its own, and a stream of units through gates of
/// one kind climbs a major pentatonic scale (an octave at most), falling back to the bottom after
/// a short quiet. Only the sound reads this; the rules never do.
/// </summary>
public sealed class PassageChime
{
    /// <summary>Seconds without a passage of a kind before its next one starts low again.</summary>
    public const float Quiet = 0.6f;

    private static readonly float[] Scale = [0f, 2f, 4f, 7f, 9f, 12f];

    private readonly int[] run = new int[4];
    private readonly double[] last = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];

    /// <summary>The pitch ratio of a passage of <paramref name="kind"/> at <paramref name="time"/>, counting it into the run.</summary>
    public float Next(int kind, double time)
    {
        if ((uint)kind >= (uint)run.Length)
        {
            return 1f;
        }

        run[kind] = time - last[kind] > Quiet ? 0 : run[kind] + 1;
        last[kind] = time;
        return MathF.Pow(2f, Scale[Math.Min(run[kind], Scale.Length - 1)] / 12f);
    }

    public void Play(AudioService audio, int kind, double time)
    {
        var sound = kind switch
        {
            GateKinds.Plus => GameSounds.GatePlus,
            GateKinds.Arrow => GameSounds.GateArrow,
            GateKinds.Multiply => GameSounds.GateMultiply,
            GateKinds.Divide => GameSounds.GateDivide,
            _ => null,
        };
        if (sound is not null)
        {
            audio.Play(sound, Next(kind, time));
        }
    }
}
