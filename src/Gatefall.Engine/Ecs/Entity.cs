using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// A handle to an entity: its index in the world, the generation of that index when the handle
/// was made, and the world. The handle is alive while the world is alive and the entity at the
/// index has not been destroyed since; a destroyed entity's index is reused with a higher
/// generation, so old handles never reach the new entity. <c>default</c> is the null handle.
/// </summary>
public readonly struct Entity : IEquatable<Entity>
{
    internal Entity(World world, int index, ushort generation)
    {
        World = world;
        Index = index;
        Generation = generation;
    }

    public World? World { get; }

    public int Index { get; }

    public ushort Generation { get; }

    /// <summary>True for the default handle, which belongs to no world and is never alive.</summary>
    public bool IsNull => World is null;

    public bool IsAlive() => World is not null && World.IsEntityAlive(Index, Generation);

    /// <summary>
    /// The entity's component of type <typeparamref name="T"/>, added zero-initialised when missing.
    /// The reference stays valid until that component is removed; throws on a handle that is not alive.
    /// </summary>
    public ref T Get<T>()
        where T : struct
    {
        var world = World;
        if (world is null || !world.IsEntityAlive(Index, Generation))
        {
            ThrowNotAlive(this);
        }

        return ref world.GetComponent<T>(Index);
    }

    public bool Has<T>()
        where T : struct => IsAlive() && World!.HasComponent<T>(Index);

    /// <summary>Removes the component if present; removing the last one destroys the entity. A dead handle is ignored.</summary>
    public void Del<T>()
        where T : struct
    {
        if (IsAlive())
        {
            World!.DelComponent<T>(Index);
        }
    }

    /// <summary>Removes every component and frees the index. A dead handle is ignored.</summary>
    public void Destroy()
    {
        if (IsAlive())
        {
            World!.DestroyEntity(Index);
        }
    }

    public bool Equals(Entity other) =>
        Index == other.Index && Generation == other.Generation && ReferenceEquals(World, other.World);

    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    public override string ToString() => IsNull ? "Entity(null)" : $"Entity({Index}:{Generation})";

    // Kept out of line so the message building stays off the path of every component access.
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNotAlive(Entity entity) =>
        throw new InvalidOperationException(
            entity.IsNull ? "The null entity has no components." : $"{entity} is no longer alive.");
}
