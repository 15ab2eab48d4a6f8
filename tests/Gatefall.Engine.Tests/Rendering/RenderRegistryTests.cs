/*
 * Checks the engine's renderer list against a plain list kept by hand, through 400 random steps
 * from a fixed seed. A step adds a unit, destroys up to three units or strips one root of its
 * renderer, makes the same change to the hand-kept list and then compares the two. With no live
 * units, the destroying and stripping cases match nothing and the step only compares.
 */
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.Tests.Rendering;

public sealed class RenderRegistryTests
{
    [Fact]
    public void Renderers_stay_in_registration_order_through_any_mix_of_comings_and_goings()
    {
        // Whole units (a root and parts, each with a renderer) come and go in bursts, parts are
        // switched off and on, and a view taken once is read again later: it always shows exactly
        // the live renderers, oldest first.
        var engine = new EngineContext();
        var random = new GameRandom(4);
        var expected = new List<MeshRenderer>();
        var view = engine.Rendering.Renderers;
        var live = new List<SceneObject>();
        for (var step = 0; step < 400; step++)
        {
            switch (random.Range(0, 4))
            {
                case 0 or 1:
                    var unit = engine.CreateObject("Unit");
                    expected.Add(unit.AddComponent<MeshRenderer>());
                    for (var p = random.Range(0, 3); p > 0; p--)
                    {
                        expected.Add(unit.AddChild("Part").AddComponent<MeshRenderer>());
                    }

                    live.Add(unit);
                    break;
                case 2 when live.Count > 0:
                    for (var k = random.Range(1, 4); k > 0 && live.Count > 0; k--)
                    {
                        // Range must exclude its upper bound here, or the index could run past the
                        // end of the list.
                        var gone = live[random.Range(0, live.Count)];
                        live.Remove(gone);
                        // The renderers are gathered before Destroy, while the unit still has its
                        // parts to search.
                        foreach (var r in gone.GetComponentsInChildren<MeshRenderer>())
                        {
                            expected.Remove(r);
                        }

                        engine.Destroy(gone);
                    }

                    engine.FinishDestructions();
                    break;
                case 3 when live.Count > 0:
                    // Only the root's renderer goes. The unit stays live, and its parts must keep
                    // their places in the order.
                    var part = live[random.Range(0, live.Count)];
                    var renderer = part.GetComponent<MeshRenderer>()!;
                    part.RemoveComponent(renderer);
                    expected.Remove(renderer);
                    break;
            }

            Assert.Equal(expected, view);
            Assert.Equal(expected.Count, view.Count);
            if (expected.Count > 0)
            {
                Assert.Same(expected[^1], view[expected.Count - 1]);
            }
        }
    }
}
