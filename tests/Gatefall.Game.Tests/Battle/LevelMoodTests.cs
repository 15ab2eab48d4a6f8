/*
 * Checks the look of each scenery, first as plain data and then in a running battle.
 * LevelMood.Author fills a mood for each kind, and the moods are compared with the night one; the
 * second test starts a real level and checks that the camera, sun, windows and torches follow its
 * mood.
 */
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Content.Battle;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Tests.Battle;

public sealed class LevelMoodTests
{
    /// <summary>
    /// The weights add up to 1, so white gives 1 while pure blue gives only 0.114, closer to how
    /// bright colours look than a plain average.
    /// </summary>
    private static float Brightness(Color c) => (c.R * 0.299f) + (c.G * 0.587f) + (c.B * 0.114f);

    [Fact]
    public void Every_scenery_has_a_mood_of_its_own_and_only_the_night_is_dark_and_lit()
    {
        var moods = LevelScenery.Kinds.Select(kind =>
        {
            var mood = new LevelMood();
            LevelMood.Author(mood, kind);
            return (kind, mood);
        }).ToList();

        // Equal counts mean that no two sceneries share a sky colour.
        Assert.Equal(moods.Count, moods.Select(m => m.mood.sky).Distinct().Count());
        var night = moods.Single(m => m.kind == "night").mood;
        Assert.True(night.lightsOn);
        foreach (var (kind, mood) in moods.Where(m => m.kind != "night"))
        {
            Assert.False(mood.lightsOn, kind);
            // The night sky must have less than half the brightness of any other; the kind is
            // passed along so that a failure names the scenery.
            Assert.True(Brightness(mood.sky) > 2f * Brightness(night.sky), kind);
            Assert.True(mood.sunIntensity > night.sunIntensity, kind);
            Assert.True(Brightness(mood.ambient) > Brightness(night.ambient), kind);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(8, true)]
    public void A_battle_is_seen_in_its_levels_mood(int level, bool night)
    {
        var engine = GatefallGame.Create(new EngineOptions(), new GameLaunchOptions { Scene = "battle", Level = level });
        new HeadlessHost(engine).Run(3);
        var mood = engine.FindScript<LevelMood>(includeInactive: true)!;
        var camera = engine.Rendering.MainCamera!;
        var sun = engine.Rendering.MainLight!;

        Assert.Equal(mood.sky, camera.Background);
        Assert.Equal(mood.sunIntensity, sun.Intensity);
        Assert.Equal(mood.ambient, sun.Ambient);
        var windows = engine.RootObjects().SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()).Where(r => r.SceneObject.Name == "Window" && r.Material?.Name == "Window").ToList();
        Assert.NotEmpty(windows);
        // A window counts as lit when its material gives off red light above 0.1.
        Assert.Equal(night, windows[0].Material!.Emission.R > 0.1f);
        Assert.Equal(night, engine.FindScript<TorchFlame>() is not null);
    }
}
