/*
 * Renders the game's sound effects and tunes to samples and measures their loudness, length and
 * edges. The two theories take their names from the GameSounds and GameMusic catalogues, so an
 * entry added there is tested without a change here. A last test checks the catalogues themselves
 * against the names the game uses.
 */
using Gatefall.Engine.Audio;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Tests.Audio;

public sealed class GameSoundTests
{
    public static TheoryData<string> Sounds() => new(GameSounds.All.Select(s => s.Name));

    public static TheoryData<string> Tunes() => new(GameMusic.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_audible_unclipped_short_and_starts_and_ends_without_a_click(string name)
    {
        var design = GameSounds.All.Single(s => s.Name == name).Design;

        var samples = Synthesizer.Render(design);

        var peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.1f, 0.55f);
        Assert.InRange(Rms(samples), 0.01, 0.5);
        Assert.InRange(samples.Length / (double)Synthesizer.SampleRate, 0.04, 1.6);

        // It rises from rest and falls back to it: a sound cut off, or begun at full swing, clicks.
        var edge = Synthesizer.SampleRate / 2000;
        // The edge is half a millisecond of samples, and its mean level may reach a tenth of the
        // peak: 0.04 for a peak of 0.4.
        Assert.InRange(samples[..edge].Average(Math.Abs), 0f, 0.1f * peak);
        Assert.InRange(samples[^edge..].Average(Math.Abs), 0f, 0.1f * peak);
        Assert.InRange(Math.Abs(samples[0]), 0f, 0.002f);
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.002f);
    }

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_tune_is_audible_unclipped_and_a_loop_joins_without_a_seam(string name)
    {
        var track = GameMusic.All.Single(t => t.Name == name).Track;

        var samples = MusicRenderer.Render(track);

        Assert.InRange(samples.Max(Math.Abs), 0.1f, 0.35f);
        var seconds = samples.Length / (double)Synthesizer.SampleRate;
        if (track.Loop)
        {
            Assert.InRange(seconds, 4.0, 30.0);

            // Played round, the last sample leads into the first as any two neighbours do.
            var seam = Math.Abs(samples[^1] - samples[0]);
            // The join is measured against the tune's own largest step between neighbours, so a
            // lively tune may have a larger one. The small extra allows for rounding.
            Assert.InRange(seam, 0f, LargestStep(samples) + 1e-6f);
        }
        else
        {
            Assert.InRange(seconds, 1.0, 5.0);
            // A tune that does not loop has nothing to lead into, so it must end at rest.
            Assert.InRange(Math.Abs(samples[^1]), 0f, 0.002f);
        }

        Assert.InRange(Math.Abs(samples[0]), 0f, 0.05f);
    }

    [Fact]
    public void Every_moment_of_both_modes_has_a_sound_and_every_scene_its_tune()
    {
        var names = GameSounds.All.Select(s => s.Name).ToHashSet();
        string[] moments =
        [
            GameSounds.Button, GameSounds.Pickup, GameSounds.Drop, GameSounds.GateAppear, GameSounds.GatePlus,
            GameSounds.GateMultiply, GameSounds.GateArrow, GameSounds.GateDivide, GameSounds.Hit, GameSounds.FriendDeath,
            GameSounds.EnemyDeath, GameSounds.Coin, GameSounds.CastleHit, GameSounds.CastleFallen, GameSounds.Purchase,
            GameSounds.Refusal, GameSounds.Toggle, GameSounds.GoldSpent, GameSounds.FighterPlaced, GameSounds.CopyX2,
            GameSounds.BossHit, GameSounds.BossDeath, GameSounds.Star,
        ];

        // The first argument is the allowed superset: the catalogue may hold more sounds than
        // these, but must not lack one.
        Assert.Subset(names, moments.ToHashSet());
        // The set drops duplicates, so equal counts prove that no two sounds share a name.
        Assert.Equal(GameSounds.All.Count, names.Count);
        Assert.Equal(
            new[] { GameMusic.Menu, GameMusic.Battle, GameMusic.Victory, GameMusic.Defeat }.Order(),
            GameMusic.All.Select(t => t.Name).Order());
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    /// <summary>
    /// Gives 0 for fewer than two samples, as there is no step to measure.
    /// </summary>
    private static float LargestStep(float[] s)
    {
        var step = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            step = Math.Max(step, Math.Abs(s[i] - s[i - 1]));
        }

        return step;
    }
}
