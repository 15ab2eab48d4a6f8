namespace Gatefall.Engine.Ecs;

/// <summary>
/// Hands out one small number per component type, shared by every world in the process. It is an
/// identity of the type, not a service: worlds index their own pools with it, so two games side by
/// side never share component data.
/// </summary>
internal static class ComponentTypes
{
    private static int next = -1;

    internal static int Next() => Interlocked.Increment(ref next);
}

/// <summary>The number of component type <typeparamref name="T"/>, fixed for the life of the process.</summary>
internal static class ComponentType<T>
    where T : struct
{
    internal static readonly int Id = ComponentTypes.Next();
}
