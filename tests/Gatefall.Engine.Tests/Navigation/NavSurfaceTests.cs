/*
 * Checks how walkable surfaces are built, measured and attached to a game. Broken polygons must be
 * refused when the surface is constructed, and sloped ground must give heights both to a direct
 * query and to an agent walking over it. The last test follows a surface that a scene object
 * brings into the engine and takes away again.
 */
using System.Numerics;
using Gatefall.Engine.Navigation;

namespace Gatefall.Engine.Tests.Navigation;

public sealed class NavSurfaceTests
{
    public static TheoryData<string, Vector3[]> BadPolygons => new()
    {
        { "at least three corners", [new(0, 0, 0), new(1, 0, 0)] },
        { "not convex", [new(0, 0, 0), new(4, 0, 0), new(1, 0, 1), new(0, 0, 4)] },
        { "no area", [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)] },
        { "not a finite number", [new(0, 0, 0), new(float.NaN, 0, 0), new(0, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void A_broken_polygon_is_refused_with_a_message_naming_it(string message, Vector3[] polygon)
    {
        // A valid square goes first, so the broken polygon has index 1 and the message must name
        // that one.
        var square = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) };
        var error = Assert.Throws<ArgumentException>(() => new NavSurface([square, polygon]));
        Assert.Contains("polygon 1", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Sloped_ground_gives_heights_and_either_winding_works()
    {
        // A ramp rising 2 units over 10 along Z, wound clockwise, joined to flat ground at its foot.
        var surface = new NavSurface(
        [
            [new Vector3(0, 0, 0), new Vector3(0, 2, 10), new Vector3(4, 2, 10), new Vector3(4, 0, 0)],
            [new Vector3(0, 0, -5), new Vector3(4, 0, -5), new Vector3(4, 0, 0), new Vector3(0, 0, 0)],
        ]);
        // Z 5 is halfway up the ramp, so the height is 1; the query's own height of 9 does not
        // carry over.
        Assert.Equal(1f, surface.ClosestPoint(new Vector3(2, 9, 5)).Y, 1e-4f);
        var field = new NavField(surface);
        var agent = field.Agent(new Vector3(2, 0, -4), new Vector3(2, 0, 9));
        // 240 frames are 4 seconds, or 14 units at the default 3.5 per second, enough for the 13
        // units of Z and the slope. At Z 9 the ramp is 2 * 9 / 10 = 1.8 high.
        field.Run(240);
        Assert.Equal(new Vector3(2, 1.8f, 9), agent.Node.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_scene_object_brings_its_surface_where_it_stands_and_takes_it_away()
    {
        var engine = new EngineContext();
        var level = new SceneObject("level");
        level.Node.Position = new Vector3(100, 0, 0);
        level.AddComponent<NavSurfaceSource>().Surface = NavSurface.Rectangle(new NavRect(-5, -5, 5, 5));
        var live = engine.Instantiate(level, new Vector3(100, 0, 0), Quaternion.Identity);
        var surface = engine.Navigation.Surface;
        Assert.NotNull(surface);
        // The rectangle is given around the object's own origin, so standing at X 100 it covers X
        // 95 to 105.
        Assert.True(surface.Contains(new Vector3(104, 0, 0)));
        Assert.False(surface.Contains(new Vector3(0, 0, 0)));

        engine.Destroy(live);
        // The surface is checked only after a tick has followed the destroy.
        engine.Tick(NavField.Step, default);
        Assert.Null(engine.Navigation.Surface);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
