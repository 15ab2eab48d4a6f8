using System.Numerics;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>Where a unit walks while it is not engaged: into the other side's castle.</summary>
internal static class LaneGoal
{
    /// <summary>Element 0 of the other side's points: enemies walk to <c>unitsPos</c>, friends to <c>enemyPos</c>.</summary>
    public static Vector3 For(in LevelComponent level, bool isEnemy) => isEnemy ? level.unitsPos[0] : level.enemyPos[0];
}
