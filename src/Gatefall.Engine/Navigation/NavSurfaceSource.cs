namespace Gatefall.Engine.Navigation;

/// <summary>
/// Authored on a scene object (a level, a battleground): makes its surface the walkable ground
/// while the object is in the game. The polygons are in the object's own space, so a level
/// placed elsewhere carries its ground along.
/// </summary>
public sealed class NavSurfaceSource : Component
{
    public NavSurface? Surface;

    [Transient]
    private NavSurface? placed;

    protected internal override void OnAttached(EngineContext engine)
    {
        if (Surface is null)
        {
            engine.Log.Warning($"'{SceneObject.Name}' has a walkable-surface source without a surface; agents keep the ground they had.");
            return;
        }

        var pose = Node.WorldMatrix;
        try
        {
            placed = pose.IsIdentity ? Surface : Surface.Transformed(pose);
        }
        catch (ArgumentException ex)
        {
            engine.Log.Error($"The walkable surface of '{SceneObject.Name}' cannot be placed where the object stands: {ex.Message}");
            return;
        }

        engine.Navigation.Surface = placed;
    }

    protected internal override void OnDetached(EngineContext engine)
    {
        // Only take away what this source put there: a newer scene may have set its own already.
        if (placed is not null && engine.Navigation.Surface == placed)
        {
            engine.Navigation.Surface = null;
        }

        placed = null;
    }
}
