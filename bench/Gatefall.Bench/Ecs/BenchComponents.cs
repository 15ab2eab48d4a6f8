/*
 * Plain value components for the entity benchmarks, which fill them in place through the reference
 * Get returns.
 */
namespace Gatefall.Bench.Ecs;

public struct BenchPosition
{
    public float X;
    public float Y;
    public float Z;
}

public struct BenchVelocity
{
    public float X;
    public float Y;
    public float Z;
}

public struct BenchHit
{
    public int Target;
    public float Damage;
}

public struct BenchSlowed
{
    public float Factor;
}
