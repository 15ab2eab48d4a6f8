namespace Gatefall.Engine.Ecs;

/// <summary>
/// A stage of a pipeline. Every step interface below is one; a stage with no step of its own
/// (one that only has its world and filters filled) says so by naming this.
/// </summary>
public interface IEcsSystem
{
}

/// <summary>Runs once at initialisation, after every stage's world and filter fields are filled, before any init step.</summary>
public interface IEcsPreInitSystem : IEcsSystem
{
    void PreInit();
}

/// <summary>Runs once at initialisation, after every stage's pre-init step.</summary>
public interface IEcsInitSystem : IEcsSystem
{
    void Init();
}

/// <summary>Runs once per pass, in pipeline order.</summary>
public interface IEcsRunSystem : IEcsSystem
{
    void Run();
}

/// <summary>Runs once when the pipeline is torn down.</summary>
public interface IEcsDestroySystem : IEcsSystem
{
    void Destroy();
}
