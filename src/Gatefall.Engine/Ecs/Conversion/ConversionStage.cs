namespace Gatefall.Engine.Ecs.Conversion;

/// <summary>
/// The head of the battle pipeline. Its pre-init step converts every active marked object of all
/// loaded scenes and only then hands the world to markers that start later; its run step converts,
/// in queue order, the clones that asked since the last pass and still exist.
/// </summary>
public sealed class ConversionStage : IEcsPreInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    private World world = null!;

    public int Converted { get; private set; }

    public void PreInit()
    {
        var engine = world.Engine ?? throw new InvalidOperationException("The conversion stage needs a world that belongs to a running game.");
        engine.Conversion.ClearQueue();
        foreach (var root in engine.RootObjects().ToArray())
        {
            Sweep(root);
        }

        engine.Conversion.World = world;
    }

    public void Run()
    {
        var engine = world.Engine!;
        foreach (var obj in engine.Conversion.TakeQueue())
        {
            if (obj.Exists && !obj.IsDestroyPending)
            {
                Convert(obj);
            }
        }
    }

    public void Destroy()
    {
        var engine = world.Engine;
        if (engine is not null && engine.Conversion.World == world)
        {
            engine.Conversion.World = null;
            engine.Conversion.ClearQueue();
        }
    }

    /// <summary>Turns one marked object into an entity; an object is never converted twice.</summary>
    public Entity Convert(SceneObject obj)
    {
        var marker = obj.GetComponent<ConvertToEntity>();
        if (marker is null || marker.IsConverted)
        {
            return marker?.Entity ?? default;
        }

        var entity = world.NewEntity();
        foreach (var component in obj.Components.ToArray())
        {
            if (component is IEntityProvider provider)
            {
                provider.AddTo(entity);
                obj.RemoveComponent(component);
            }
        }

        marker.MarkConverted(entity);
        Converted++;
        return entity;
    }

    private void Sweep(SceneObject obj)
    {
        if (!obj.ActiveSelf || !obj.Exists)
        {
            return;
        }

        if (obj.GetComponent<ConvertToEntity>() is { IsConverted: false })
        {
            Convert(obj);
        }

        foreach (var child in obj.Node.Children.ToArray())
        {
            Sweep(child.SceneObject);
        }
    }
}
