namespace Gatefall.Game.Stash;

/// <summary>The contact volume of a friendly creature.</summary>
public sealed class FrandlyUnitCollider : CreatureCollider
{
}
