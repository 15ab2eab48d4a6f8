/*
 * Gives each battle component struct a concrete, attachable provider by closing the generic base
 * over it; the empty bodies leave storing and copying the values to that base class.
 */
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Core.Providers;

// Each provider carries the authored values of one component and hands them to the entity when
// its object is converted.

public sealed class AnimatorProvider : ComponentProvider<AnimatorComponent>
{
}

public sealed class BaseProvider : ComponentProvider<BaseComponent>
{
}

public sealed class DamageProvider : ComponentProvider<DamageComponent>
{
}

/// <summary>
/// FlyState has no fields, so its presence on the entity is the whole message.
/// </summary>
public sealed class FlyStateProvider : ComponentProvider<FlyState>
{
}

public sealed class GameProvider : ComponentProvider<GameComponent>
{
}

public sealed class GateProvider : ComponentProvider<GateTag>
{
}

public sealed class HealthProvider : ComponentProvider<HealthComponent>
{
}

public sealed class LevelProvider : ComponentProvider<LevelComponent>
{
}

public sealed class MoneyProvider : ComponentProvider<MoneyComponent>
{
}

public sealed class NavMeshProvider : ComponentProvider<NavMeshComponent>
{
}

/// <summary>
/// FirstGateGuide leaves units with this tag out when it looks for the crowd's front.
/// </summary>
public sealed class NewEntityProvider : ComponentProvider<NewEntityEvent>
{
}

public sealed class PlayerTagProvider : ComponentProvider<PlayerTag>
{
}

public sealed class ThemeProvider : ComponentProvider<ThemeComponent>
{
}

/// <summary>
/// Authored cooldown and unitsCount are only placeholders when a level entity exists:
/// LevelSystem.Init overwrites both for each tower.
/// </summary>
public sealed class TowerProvider : ComponentProvider<TowerComponent>
{
}

public sealed class UIProvider : ComponentProvider<UIComponent>
{
}

public sealed class UnitTagProvider : ComponentProvider<UnitTag>
{
}
