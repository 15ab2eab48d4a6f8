namespace Gatefall.Engine.Ecs.Conversion;

/// <summary>
/// Marks a scene object to become an entity. Its providers say which components the entity gets;
/// the object itself stays in the scene, since components point at its node, agent and labels.
/// </summary>
public sealed class ConvertToEntity : SceneScript
{
    [Transient]
    private bool converted;

    [Transient]
    private Entity entity;

    public bool IsConverted => converted;

    /// <summary>The entity made from this object; default until converted.</summary>
    public Entity Entity => entity;

    protected internal override void Start()
    {
        if (converted)
        {
            return;
        }

        // Before the stage's first sweep the world is not out yet: the sweep will find this object.
        if (Engine.Conversion.World is { IsAlive: true })
        {
            Engine.Conversion.Enqueue(SceneObject);
        }
    }

    internal void MarkConverted(Entity e)
    {
        converted = true;
        entity = e;
    }
}

/// <summary>A scene script that adds one component to its object's entity when converted.</summary>
public interface IEntityProvider
{
    void AddTo(Entity entity);
}

/// <summary>
/// Provider of one component: <see cref="value"/> holds the authored values and is copied onto the
/// entity, after which the provider leaves the object.
/// </summary>
public abstract class ComponentProvider<T> : SceneScript, IEntityProvider
    where T : struct
{
    public T value;

    public void AddTo(Entity entity) => entity.Get<T>() = value;
}
