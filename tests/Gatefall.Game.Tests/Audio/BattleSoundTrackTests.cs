using Gatefall.Engine;
using Gatefall.Engine.Audio;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Tests.Audio;

/// <summary>
/// A whole level-3 battle, played by the autoplayer, written to a WAV file as --audio-out does, and
/// the same battle with the sound effects switched off: the difference is what the effects added,
/// frame by frame, to set against the requests the battle made.
/// </summary>
public sealed class BattleSoundTrackTests : IDisposable
{
    private const int PerFrame = AudioService.SampleRate / 60;
    private static readonly string[] Passages = [GameSounds.GatePlus, GameSounds.GateMultiply, GameSounds.GateArrow, GameSounds.GateDivide];
    private static readonly string[] Deaths = [GameSounds.FriendDeath, GameSounds.EnemyDeath];
    private readonly TempFolder folder = new("gatefall-track");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_loud_moments_of_a_battle_line_up_with_its_gate_passages_deaths_and_win()
    {
        var (full, requests, won) = Battle(soundOn: true);
        var (music, _, _) = Battle(soundOn: false);

        Assert.Equal(full.Length, music.Length);
        Assert.Equal(0, full.Length % PerFrame);
        Assert.InRange(full.Max(s => Math.Abs((int)s)), 3000, (int)(0.7 * short.MaxValue) + 1);
        Assert.InRange(LargestJump(full), 0, 12000);

        // What the effects added, as loudness per frame (frame k holds the samples mixed in frame k + 1).
        var effects = new double[full.Length / PerFrame];
        for (var f = 0; f < effects.Length; f++)
        {
            var sum = 0.0;
            for (var i = f * PerFrame; i < (f + 1) * PerFrame; i++)
            {
                var d = (full[i] - music[i]) / 32768.0;
                sum += d * d;
            }

            effects[f] = Math.Sqrt(sum / PerFrame);
        }

        // Every gate passage and death is heard within a few frames of the frame that asked for it.
        var moments = requests.Where(r => Passages.Contains(r.Name) || Deaths.Contains(r.Name)).ToList();
        Assert.Contains(moments, r => Passages.Contains(r.Name));
        Assert.Contains(moments, r => Deaths.Contains(r.Name));
        Assert.All(moments, r => Assert.True(Loudest(effects, r.Frame, 4) > 0.01, $"{r.Name} at frame {r.Frame} is not heard"));

        // And nothing sounds where nothing was asked for: a frame with effects had a request within the longest sound before it.
        var longest = (int)Math.Ceiling(GameSounds.All.Max(s => s.Design.Length) * 60) + 2;
        var asked = requests.Where(r => !r.IsMusic).Select(r => (int)r.Frame).ToHashSet();
        for (var f = 0; f < effects.Length; f++)
        {
            if (effects[f] > 0.002)
            {
                Assert.True(Enumerable.Range(f - longest, longest + 2).Any(asked.Contains), $"frame {f + 1} sounds with no request before it");
            }
        }

        // The win is the loudest half second of the track: the castle falls, the jingle starts, the losers go.
        var loudest = LoudestHalfSecond(full);
        Assert.InRange(loudest, won - 30, won + 30);
    }

    private (short[] Samples, List<AudioRequest> Requests, int WinFrame) Battle(bool soundOn)
    {
        var path = folder.File(soundOn ? "battle.wav" : "music.wav");
        var run = GameRun.Start(new GameLaunchOptions { Scene = "battle", Level = 3, Autoplay = true }, seed: 1);
        var audio = run.Engine.Audio;
        audio.SoundOn = soundOn;
        audio.RecordRequests = true;
        audio.StartMixing();
        Directory.CreateDirectory(folder);
        using (var wav = new WavWriter(path))
        {
            audio.AddSink(wav);
            run.Run(1200, e => e.Audio.Music == GameMusic.Victory || e.Audio.Music == GameMusic.Defeat);
            Assert.Equal(GameMusic.Victory, audio.Music);
            var won = (int)run.Engine.Time.FrameCount;
            run.Run(90);
            audio.RemoveSink(wav);
            wav.Flush();
            var bytes = File.ReadAllBytes(path);
            var samples = new short[(bytes.Length - 44) / 2];
            Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 2);
            return (samples, audio.Requests.ToList(), won);
        }
    }

    private static double Loudest(double[] perFrame, long requestFrame, int frames)
    {
        var from = (int)requestFrame - 1;
        return perFrame.Skip(Math.Max(0, from)).Take(frames).DefaultIfEmpty(0).Max();
    }

    private static int LoudestHalfSecond(short[] s)
    {
        var window = AudioService.SampleRate / 2;
        var best = 0.0;
        var at = 0;
        for (var start = 0; start + window <= s.Length; start += PerFrame)
        {
            var sum = 0.0;
            for (var i = start; i < start + window; i++)
            {
                sum += (double)s[i] * s[i];
            }

            if (sum > best)
            {
                best = sum;
                at = start / PerFrame + 1;
            }
        }

        return at;
    }

    private static int LargestJump(short[] s)
    {
        var jump = 0;
        for (var i = 1; i < s.Length; i++)
        {
            jump = Math.Max(jump, Math.Abs(s[i] - s[i - 1]));
        }

        return jump;
    }
}
