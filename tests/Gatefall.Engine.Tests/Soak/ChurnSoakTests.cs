using Gatefall.Engine.Animation;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Tests.Soak;

/// <summary>
/// The soak of tools/ (millions of frames of the real game) in the engine's own terms: a few hundred
/// thousand headless frames in which units are born and die every frame, a script fails every frame
/// and a report goes out every frame, while nothing reads the renderer list. Memory must stay flat.
/// </summary>
public sealed class ChurnSoakTests
{
    private const int Frames = 300_000;

    [Fact]
    public void A_long_headless_run_with_units_dying_every_frame_keeps_its_memory_flat()
    {
        var template = new SceneObject("unit");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<NavAgent>().Speed = 2f;
        template.AddComponent<Animator>();
        template.AddComponent<VertexAnimator>();
        var body = new SceneObject("body");
        body.AddComponent<MeshRenderer>();
        body.Node.SetParent(template.Node);
        var engine = TestEngine.WithScene(s => s.Create("spawner").AddComponent<Churn>().Template = template);

        long early = 0;
        for (var f = 1; f <= Frames; f++)
        {
            engine.Frame();
            if (f == Frames / 10)
            {
                early = Heap();
            }
        }

        var growth = Heap() - early;
        Assert.True(growth < 512 * 1024, $"managed memory grew {growth / 1024} KiB from frame {Frames / 10} to {Frames}");
        Assert.True(engine.Log.ErrorCount >= Frames, "the failing script did not fail");
        Assert.True(engine.Log.Recent.Count < 1_000, $"{engine.Log.Recent.Count} log entries kept");
        Assert.Equal(Frames + 1, engine.Analytics.Reported);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Every frame: a unit born, last frame's unit gone, one report, one identical failure.</summary>
    private sealed class Churn : SceneScript
    {
        public SceneObject Template = null!;

        [Transient]
        private SceneObject? last;

        protected internal override void Update()
        {
            last?.Destroy();
            last = Engine.Instantiate(Template);
            Engine.Analytics.GameStarted("0");
            throw new InvalidOperationException("fails every frame");
        }
    }
}
