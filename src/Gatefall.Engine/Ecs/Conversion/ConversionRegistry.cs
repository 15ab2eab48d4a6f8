namespace Gatefall.Engine.Ecs.Conversion;

/// <summary>
/// Where scene objects that want to become entities meet the conversion stage of the running
/// battle. Objects that start before the stage exists are found by its first sweep; later ones
/// (clones) queue here and are converted at the head of the next pass.
/// </summary>
public sealed class ConversionRegistry
{
    private readonly List<SceneObject> queue = [];

    /// <summary>The world conversions go into; null when no pipeline is running.</summary>
    public World? World { get; internal set; }

    public int QueuedCount => queue.Count;

    internal void Enqueue(SceneObject obj) => queue.Add(obj);

    internal List<SceneObject> TakeQueue()
    {
        var taken = new List<SceneObject>(queue);
        queue.Clear();
        return taken;
    }

    internal void ClearQueue() => queue.Clear();
}
