namespace Gatefall.Engine.Ecs;

/// <summary>Runs once at initialisation, after every stage's world and filter fields are filled, before any init step.</summary>
public interface IEcsPreInitSystem
{
    void PreInit();
}

/// <summary>Runs once at initialisation, after every stage's pre-init step.</summary>
public interface IEcsInitSystem
{
    void Init();
}

/// <summary>Runs once per pass, in pipeline order.</summary>
public interface IEcsRunSystem
{
    void Run();
}

/// <summary>Runs once when the pipeline is torn down.</summary>
public interface IEcsDestroySystem
{
    void Destroy();
}
