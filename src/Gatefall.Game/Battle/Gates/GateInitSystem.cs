using Gatefall.Engine.Ecs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Finishes every new gate: kind and number from its <see cref="GateController"/>, label, arrow,
/// lifetime and a full slider, then it is no longer new.
/// </summary>
public sealed class GateInitSystem : IEcsRunSystem
{
    private World world = null!;
    private Filter<GateTag, NewEntityEvent> gates = null!;
    private Filter<GameComponent> games = null!;

    public void Run()
    {
        foreach (var i in gates)
        {
            ref var gate = ref gates.Get1(i);
            var controller = gate.transform?.SceneObject.GetComponent<GateController>();
            if (controller is null)
            {
                // Without its kind and number a gate can do nothing; with no number it retires at once.
                world.Engine?.Log.Warning($"Gate '{gate.transform?.Name}' has no GateController; it is retired.");
                gate.equation = -1;
                gate.num = 0;
            }
            else
            {
                gate.equation = controller.EQ;
                gate.num = controller.number;
            }

            if (gate.equation == GateKinds.Arrow)
            {
                gate.arrow?.SetActive(true);
            }

            if (gate.text is not null)
            {
                gate.text.Text = GateKinds.Label(gate.equation, gate.num);
            }

            gate.timer = Lifetime(gate.equation);
            world.Engine?.Audio.Play(GameSounds.GateAppear);
            if (gate.slider is not null)
            {
                gate.slider.MaxValue = gate.timer;
                gate.slider.Value = gate.timer;
            }

            gates.GetEntity(i).Del<NewEntityEvent>();
        }
    }

    // A kind without a lifetime gets none and retires in its first pass, instead of failing
    // this step in every pass and leaving the gate new for ever.
    private float Lifetime(int kind)
    {
        if (games.Count > 0 && games.Get1(0).gatesTimer is { } timers && kind >= 0 && kind < timers.Length)
        {
            return timers[kind];
        }

        world.Engine?.Log.Warning($"No gate lifetime for gate kind {kind}; the gate retires at once.");
        return 0f;
    }
}
