/*
 * Plays levels and the menu through whole game runs and checks which sounds and tunes are asked
 * for. The level test relies on the autoplayer and reads the audio service's counts and recorded
 * requests, so recording is switched on before the frames run. The menu test presses switches
 * through the UI, then starts a second run on the same data folder. The chime test needs no
 * engine.
 */
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Audio;

public sealed class SoundMomentsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so saved settings do not leak from one case
    /// to another.
    /// </summary>
    private readonly TempFolder dataDir = new("gatefall-sound");

    public void Dispose() => dataDir.Dispose();

    [Theory]
    [InlineData("battle", 3, 900, new[] { GameSounds.Pickup, GameSounds.Drop, GameSounds.GateAppear, GameSounds.Hit, GameSounds.FriendDeath, GameSounds.EnemyDeath, GameSounds.Coin, GameSounds.CastleHit, GameSounds.CastleFallen }, new[] { GameMusic.Battle, GameMusic.Victory, GameMusic.Menu })]
    [InlineData("Level_2", 0, 1600, new[] { GameSounds.Pickup, GameSounds.GoldSpent, GameSounds.FighterPlaced, GameSounds.Hit, GameSounds.BossHit, GameSounds.EnemyDeath, GameSounds.Coin, GameSounds.CopyX2, GameSounds.BossDeath }, new[] { GameMusic.Battle, GameMusic.Victory })]
    public void A_played_level_asks_for_the_sounds_of_its_moments(string scene, int level, int frames, string[] sounds, string[] tunes)
    {
        var run = GameRun.Start(new GameLaunchOptions { Scene = scene, Level = level == 0 ? null : level, Autoplay = true });
        run.Engine.Audio.RecordRequests = true;
        // The frame count is a limit, as the run stops early at the victory tune. The 600 frames
        // after it leave time for what follows, such as the return to the menu tune in the first
        // row.
        run.Run(frames, e => e.Audio.Music == GameMusic.Victory);
        run.Run(600);

        var audio = run.Engine.Audio;
        Assert.All(sounds, s => Assert.True(audio.PlayCount(s) > 0, $"no {s}"));
        // Distinct keeps the order of first appearance, and Take ignores tunes that come after the
        // expected ones.
        Assert.Equal(tunes, audio.Requests.Where(r => r.IsMusic).Select(r => r.Name).Distinct().Take(tunes.Length));
        Assert.DoesNotContain(run.Engine.Log.Recent, e => e.Message.Contains("There is no", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_plays_its_tune_and_its_switches_are_saved_and_restored()
    {
        var first = Menu();
        first.Audio.RecordRequests = true;
        Press(first, "SoundToggle");
        Press(first, "MusicToggle");

        Assert.Equal(GameMusic.Menu, first.Audio.Music);
        Assert.False(first.Audio.SoundOn);
        Assert.False(first.Audio.MusicOn);
        // The fallback is 1, so a 0 must have been stored.
        Assert.Equal((0, 0), (first.Prefs.GetInt(PrefKeys.SoundOn, 1), first.Prefs.GetInt(PrefKeys.MusicOn, 1)));

        // Both presses count, although the sound is already off at the second.
        Assert.Equal(2, first.Audio.PlayCount(GameSounds.Toggle));

        var again = Menu();
        Assert.False(again.FindObject("SoundToggle")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(again.FindObject("MusicToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7 }, new[] { 0f, 2f, 4f, 7f, 9f, 12f, 12f, 12f })]
    [InlineData(new[] { 0.0, 0.5, 1.2, 1.3 }, new[] { 0f, 2f, 0f, 2f })]
    [InlineData(new[] { 1.0, 1.0, 1.0 }, new[] { 0f, 2f, 4f })]
    public void Passages_climb_a_scale_while_they_stream_and_start_low_after_a_quiet(double[] times, float[] semitones)
    {
        // Steps climb to 12 semitones and stay there. A gap of 0.5 seconds still climbs, while the
        // 0.7 from 0.5 to 1.2 starts again at 0.
        var chime = new PassageChime();

        // Turns a pitch ratio into semitones: 1 gives 0 and 2 gives 12. Select is lazy, so the
        // Next calls run inside the assertion below, and enumerating again would advance the
        // chime.
        var heard = times.Select(t => 12f * MathF.Log2(chime.Next(GateKinds.Multiply, t)));

        Assert.Equal(semitones, heard.Select(s => MathF.Round(s, 3)));
        // Another kind of gate at the same instant starts at the base pitch, so its climb is
        // separate.
        Assert.Equal(1f, chime.Next(GateKinds.Plus, times[^1]));
    }

    private EngineContext Menu()
    {
        var run = GameRun.Start(new GameLaunchOptions(), dataDirectory: dataDir);
        run.Run(2);
        return run.Engine;
    }

    private static void Press(EngineContext engine, string name)
    {
        var toggle = engine.FindObject(name)!.GetComponent<Toggle>()!;
        // The point comes from the current layout, so the toggle must be visible, or the rectangle
        // is null and the test fails here.
        var at = engine.Ui.GetScreenRect(toggle)!.Value.Center;
        engine.Tick(1f / 60f, new PointerSample(true, true, false, at));
        engine.Tick(1f / 60f, new PointerSample(false, false, true, at));
    }
}
