using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

/// <summary>The authored stash levels as a player sees them: models posed, figures where a finger finds them.</summary>
[Collection("GameEvents")]
public sealed class StashContentTests
{
    private static (EngineContext Engine, HeadlessHost Host) Start(string scene, bool autoplay, int seed = 1)
    {
        GameEvents.Clear();
        var engine = GatefallGame.Create(new EngineOptions { Seed = seed }, new GameLaunchOptions { Scene = scene, Autoplay = autoplay });
        var host = new HeadlessHost(engine) { Pointer = autoplay ? GatefallGame.CreatePointerScript(engine) : null };
        host.Run(1);
        return (engine, host);
    }

    private static Node ModelOf(Component c) => c.Node.Find("Model")!;

    [Fact]
    public void Figures_back_from_the_queue_stand_at_full_size_on_their_platforms()
    {
        var (engine, host) = Start("Level_1", autoplay: true);
        var stash = engine.FindScript<Game.Stash.Stash>()!;
        var returned = 0;
        for (var t = 0; t < 60; t++)
        {
            host.Run(30);
            foreach (var platform in stash._platforms)
            {
                var figure = platform._currentFigure!;
                if (!figure.SceneObject.ActiveInHierarchy || figure.Node.Parent != platform.Node || figure._animator!.CurrentState != "Idle")
                {
                    continue;
                }

                returned += figure.SceneObject.Name.StartsWith("Figure0", StringComparison.Ordinal) && t > 10 ? 1 : 0;
                Assert.InRange(ModelOf(figure).LocalScale.X, 0.95f, 1.05f);
            }
        }

        Assert.True(returned > 0, "the first figure never came back onto a platform");
        GameEvents.Clear();
    }

    [Fact]
    public void The_scene_built_models_play_their_first_state()
    {
        var (engine, host) = Start("Level_1", autoplay: false);
        var boss = ModelOf(engine.FindScript<Boss>()!);
        var figure = ModelOf(engine.FindScript<Game.Stash.Stash>()!._platforms[0]._currentFigure!);
        var scales = new HashSet<float>();
        var heights = new HashSet<float>();
        for (var i = 0; i < 40; i++)
        {
            host.Run(1);
            scales.Add(MathF.Round(boss.LocalScale.Y, 3));
            heights.Add(MathF.Round(figure.LocalPosition.Y, 3));
        }

        Assert.True(scales.Count > 5, "the boss does not breathe");
        Assert.True(heights.Count > 5, "the stash figure does not bob");
        GameEvents.Clear();
    }
}
