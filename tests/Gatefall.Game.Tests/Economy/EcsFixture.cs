using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Economy;

/// <summary>One battle system on a bare world of a running game, with entities made by hand.</summary>
internal sealed class EcsFixture
{
    private readonly EcsSystems systems;

    public EcsFixture(params object[] stages)
    {
        Engine = new EngineContext();
        World = new World(Engine);
        systems = new EcsSystems(World);
        foreach (var stage in stages)
        {
            systems.Add(stage);
        }

        systems.Init();
    }

    public EngineContext Engine { get; }

    public World World { get; }

    public void Pass() => systems.Run();

    public void Frame() => Engine.Tick(1f / 60f, PointerSample.Idle(default));

    public Entity New<T>(T component)
        where T : struct
    {
        var e = World.NewEntity();
        e.Get<T>() = component;
        return e;
    }

    public int Count<T>()
        where T : struct => World.GetFilter<Filter<T>>().Count;

    /// <summary>The battle's screens: an in-battle screen and hidden win and lose screens, with a coin label.</summary>
    public UIComponent Screens(string coinText = "0")
    {
        var root = Engine.CreateObject("Screens");
        var ui = new UIComponent
        {
            moneyText = root.AddChild("Coins").AddComponent<Label>(),
            gameScreen = root.AddChild("Game"),
            winScreen = root.AddChild("Win"),
            loseScreen = root.AddChild("Lose"),
        };
        ui.moneyText.Text = coinText;
        ui.winScreen.SetActive(false);
        ui.loseScreen.SetActive(false);
        New(ui);
        return ui;
    }
}
