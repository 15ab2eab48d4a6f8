/*
 * Runs ObstacleMover and ObstacleRotator on a bare engine with fixed half-second ticks and checks
 * where their objects end up. RunSeconds turns seconds into ticks and spends one extra tick on
 * starting the scripts. Results are compared through VectorComparer, since eased tweens and
 * rotations leave small rounding errors.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Tests.Economy;

public sealed class ObstacleTests
{
    private const float Step = 0.5f;
    private readonly EngineContext engine = new();

    public ObstacleTests()
    {
        // Keeps the half-second Step under the limit for one frame, so the ticks add up to the
        // seconds a test asks for.
        engine.Time.MaximumDeltaTime = 1f;
    }

    /// <summary>
    /// One leg is 2 units in 6 seconds. With yoyo, 18 seconds end the third leg, up again at 2;
    /// without it, 30 seconds make five legs and 10 units.
    /// </summary>
    [Theory]
    [InlineData(true, 6f, 2f)]
    [InlineData(true, 12f, 0f)]
    [InlineData(true, 18f, 2f)]
    [InlineData(false, 6f, 2f)]
    [InlineData(false, 12f, 4f)]
    [InlineData(false, 30f, 10f)]
    public void Mover_with_the_defaults_rises_two_units_in_six_seconds_then_sinks_back_or_keeps_rising(bool yoyo, float seconds, float expectedY)
    {
        var obj = engine.CreateObject("Slider");
        obj.Node.LocalPosition = new Vector3(3, 1, 0);
        obj.AddComponent<ObstacleMover>().isYoyo = yoyo;

        RunSeconds(seconds);

        Assert.Equal(new Vector3(3, 1 + expectedY, 0), obj.Node.LocalPosition, new VectorComparer(1e-3f));
    }

    [Fact]
    public void Mover_adds_its_offset_on_top_of_other_movement()
    {
        var obj = engine.CreateObject("Slider");
        obj.AddComponent<ObstacleMover>();
        RunSeconds(3f);

        // The object is pushed in mid-tween. After 12 seconds in all the mover's own offset is
        // back to 0, so just the push remains; a mover that set absolute positions would have
        // erased it.
        obj.Node.LocalPosition += new Vector3(5, 0, 0);
        RunSeconds(9f, starting: false);

        Assert.Equal(new Vector3(5, 0, 0), obj.Node.LocalPosition, new VectorComparer(1e-3f));
    }

    /// <summary>
    /// The quarter-time rows use the easing: 0.4375 * 360 = 157.5 degrees. After 5 seconds one full
    /// turn is complete and the next stands at the same quarter.
    /// </summary>
    [Theory]
    [InlineData(200f, 6f, true, 6f, 200f)]
    [InlineData(200f, 6f, true, 12f, 0f)]
    [InlineData(360f, 4f, false, 4f, 0f)]
    [InlineData(360f, 4f, false, 1f, 157.5f)]
    [InlineData(360f, 4f, false, 5f, 157.5f)]
    [InlineData(90f, 1f, false, 2f, 180f)]
    [InlineData(90f, 1f, false, 3f, 270f)]
    [InlineData(90f, 1f, true, 2f, 0f)]
    public void Rotator_turns_the_full_angle_and_either_turns_back_or_keeps_turning(float degrees, float duration, bool yoyo, float seconds, float expectedYaw)
    {
        var obj = engine.CreateObject("Blade");
        var rotator = obj.AddComponent<ObstacleRotator>();
        rotator.amount = new Vector3(0, degrees, 0);
        rotator.duration = duration;
        rotator.isYoyo = yoyo;

        RunSeconds(seconds);

        // Comparing directions instead of angles makes 360 and 0 degrees equal.
        var expected = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(0, expectedYaw, 0));
        Assert.Equal(expected, obj.Node.Forward, new VectorComparer(1e-3f));
    }

    [Fact]
    public void Rotator_takes_the_long_way_round()
    {
        var obj = engine.CreateObject("Blade");
        obj.AddComponent<ObstacleRotator>();
        var seen = new List<Vector3>();
        // The starting tick; the tweens begin to move with the ticks in the loop.
        engine.Tick(Step, PointerSample.Idle(default));
        for (var t = 0f; t < 6f; t += Step)
        {
            engine.Tick(Step, PointerSample.Idle(default));
            seen.Add(obj.Node.Forward);
        }

        // 200 degrees the long way passes straight backwards; 160 the short way never does.
        Assert.Contains(seen, f => f.Z < -0.9f);
    }

    // The first frame starts the scripts; their tweens count time from the next one. The default
    // ease (out-quad) puts a quarter of a cycle's time at 0.4375 of its way.
    private void RunSeconds(float seconds, bool starting = true)
    {
        // A second call in the same test passes false, because the scripts already run and another
        // tick would add half a second.
        if (starting)
        {
            engine.Tick(Step, PointerSample.Idle(default));
        }

        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Tick(Step, PointerSample.Idle(default));
        }
    }
}

internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and must therefore share a hash code, which a
    /// constant guarantees.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
