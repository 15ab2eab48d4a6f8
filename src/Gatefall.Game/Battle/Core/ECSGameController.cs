using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Battle.Units;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// The battle scene's driver: builds one world and one pipeline when the scene starts, runs one
/// pass a frame, and tears both down on <see cref="DestroySystems"/> or when the scene goes.
/// </summary>
public sealed class ECSGameController : SceneScript
{
    [Transient]
    private World? world;

    [Transient]
    private EcsSystems? systems;

    [Transient]
    private bool isSystemsDestroyed;

    [Transient]
    private Action? escape;

    [Transient]
    private BattleCensus? census;

    /// <summary>The battle's world; null before the start and after tear-down.</summary>
    public World? World => world;

    public bool IsSystemsDestroyed => isSystemsDestroyed;

    /// <summary>Counts, castle health and outcome as of the last pass; null before the start.</summary>
    public BattleCensus? Census => census;

    /// <summary>The battle's pipeline (a profiler watches its stages); null before the start and after tear-down.</summary>
    internal EcsSystems? Systems => systems;

    /// <summary>Tears the pipeline and the world down and stops the passes; a second call changes nothing.</summary>
    public void DestroySystems()
    {
        TearDown();
        isSystemsDestroyed = true;
    }

    /// <summary>The battle's pause, when the scene has one.</summary>
    public BattlePause? pause;

    /// <summary>The host's way back (Escape): pauses or resumes a running battle; from a decided one (or without a pause) back to the menu.</summary>
    public void Back()
    {
        if (pause is { Exists: true, IsOver: false } running)
        {
            running.TogglePause();
            return;
        }

        LoadMenu();
    }

    /// <summary>Back to the menu; leaving the scene destroys this driver, which tears the battle down.</summary>
    public void LoadMenu() => Engine.Scenes.Load(0);

    protected override void Start()
    {
        world = new World(Engine);
        systems = new EcsSystems(world);
        systems.Add(new ConversionStage());
        AddSystems();
        AddOneFrames();
        census = new BattleCensus(world);
        escape = Back;
        Engine.WayBack = escape;
        Engine.Audio.PlayMusic(GameMusic.Battle);
        try
        {
            systems.Init();
        }
        catch (Exception ex)
        {
            // The passes still run: a fault in one set-up step should not freeze the whole battle.
            Engine.Log.Error($"Starting the battle failed: {ex.GetType().Name}: {ex.Message}", ex);
        }

        census.Take(Engine);
    }

    protected override void Update()
    {
        if (isSystemsDestroyed || systems is null || world is null)
        {
            return;
        }

        try
        {
            systems.Run();
        }
        catch (Exception ex)
        {
            // The rest of this pass is skipped; the next frame runs a full pass again.
            var failed = systems.FailedStage?.GetType().Name ?? "A battle system";
            world.Engine?.Log.Error($"{failed} failed and ended this pass: {ex.GetType().Name}: {ex.Message}", ex);
        }

        census?.Take(Engine);
    }

    protected override void OnDestroy()
    {
        if (!isSystemsDestroyed)
        {
            TearDown();
        }

        // Only its own way back: a battle started since has put in its own.
        if (escape is not null && ReferenceEquals(Engine.WayBack, escape))
        {
            Engine.WayBack = null;
        }
    }

    private void TearDown()
    {
        systems?.Destroy();
        systems = null;
        world?.Destroy();
        world = null;
    }

    private void AddSystems()
    {
        var linearTargeting = Engine.Shared.Find<BattleOptions>()?.LinearTargeting == true;
        systems!
            .Add(new LevelSystem())
            .Add(new ThemeSystem())
            .Add(new UnitInitSystem())
            .Add(new GateInitSystem())
            .Add(new BaseInitSystem())
            .Add(new PlayerControllerSystem())
            .Add(new GateSpawnTimerSystem())
            .Add(new GateFigureSpawnSystem())
            .Add(new GateSpawnSystem())
            .Add(new GateControllerSystem())
            .Add(new UnitsCheckAttackSystem { UseLinearSearch = linearTargeting, ParallelFrom = Engine.Options.ParallelFrom })
            .Add(new AttackEventSystem())
            .Add(new AttackStateSystem())
            .Add(new DealDamageSystem())
            .Add(new TowerSystem())
            .Add(new BaseControllerSystem())
            .Add(new HealthMonitorSystem())
            .Add(new DeathSystem())
            .Add(new DelayDestroySystem())
            .Add(new MoneyChangeSystem())
            .Add(new WinLoseSystem());
    }

    // Every event is removed by the system that handles it; nothing is cleared at the end of a pass.
    private void AddOneFrames()
    {
    }
}

/// <summary>How a battle of this game is run, for those who compare ways (benchmarks).</summary>
public sealed class BattleOptions
{
    /// <summary>Targeting uses the plain linear search instead of the grid.</summary>
    public bool LinearTargeting { get; init; }
}
