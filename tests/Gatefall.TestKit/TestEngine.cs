using Gatefall.Engine;

namespace Gatefall.TestKit;

public static class TestEngine
{
    /// <summary>A game whose scene 0 is built by the given action, loaded after one frame.</summary>
    public static EngineContext WithScene(Action<SceneBuilder> build, int seed = 1)
    {
        var engine = new EngineContext(new EngineOptions { Seed = seed });
        engine.Scenes.Register(0, "Test", build);
        engine.Scenes.Load(0);
        engine.Frame();
        return engine;
    }
}
