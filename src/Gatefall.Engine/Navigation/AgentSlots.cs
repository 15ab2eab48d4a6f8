using System.Numerics;

namespace Gatefall.Engine.Navigation;

/// <summary>
/// Each registered agent's node, object, walk state and path lists by its slot in the join
/// order. An agent's parts are objects strewn over the heap; with their addresses side by side
/// the gathering asks for all of them at once instead of finding each through the one before.
/// </summary>
internal sealed class AgentSlots : ISlotFollower
{
    private Entry[] entries = [];

    public ref readonly Entry this[int slot] => ref entries[slot];

    public void Set(int slot, NavAgent agent)
    {
        if (slot >= entries.Length)
        {
            Array.Resize(ref entries, Math.Max(slot + 1, entries.Length * 2));
        }

        var state = agent.State;
        entries[slot] = new Entry(agent.SceneObject, agent.Node, state, state.Corners, state.Tail);
    }

    public void Moved(int from, int to) => entries[to] = entries[from];

    public void Shortened(int length)
    {
        if (length < entries.Length)
        {
            // Let go of the ones that left, so they do not outlive their scene.
            Array.Clear(entries, length, entries.Length - length);
        }
    }

    public readonly record struct Entry(SceneObject Object, Node Node, NavAgentState State, List<Vector2> Corners, List<float> Tail);
}
