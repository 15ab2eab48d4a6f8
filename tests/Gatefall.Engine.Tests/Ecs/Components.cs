/*
 * Supplies the small component structs that the ECS tests attach to entities.
 */
namespace Gatefall.Engine.Tests.Ecs;

internal struct Position
{
    public float X;
}

internal struct Health
{
    public int Value;
}

internal struct Dead
{
}

internal struct Carried
{
    public List<string>? Items;
}
