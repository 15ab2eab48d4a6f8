namespace Gatefall.Engine.Ecs.Conversion;

/// <summary>
/// Where scene objects that want to become entities meet the conversion stage of the running
/// battle. Objects that start before the stage exists are found by its first sweep; later ones
/// (clones) queue here and are converted at the head of the next pass.
/// </summary>
public sealed class ConversionRegistry
{
    private List<SceneObject> queue = [];

    // The list handed out by the last take; the two swap places, so a take allocates nothing.
    private List<SceneObject> taken = [];

    /// <summary>The world conversions go into; null when no pipeline is running.</summary>
    public World? World { get; internal set; }

    public int QueuedCount => queue.Count;

    internal void Enqueue(SceneObject obj) => queue.Add(obj);

    /// <summary>
    /// The queued objects, leaving the queue empty for those that queue meanwhile. The list is
    /// the caller's until the next take.
    /// </summary>
    internal List<SceneObject> TakeQueue()
    {
        (queue, taken) = (taken, queue);
        queue.Clear();
        return taken;
    }

    internal void ClearQueue() => queue.Clear();
}
