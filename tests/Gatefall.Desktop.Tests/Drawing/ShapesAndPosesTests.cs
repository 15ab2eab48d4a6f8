/*
 * Checks the capsule mesh, the material slot a face normal selects, the walk and attack poses, and
 * the overlay's count lines. Poses are tested by sending points through the returned matrix: the
 * origin stands for the feet, one unit up for the head, and positive Z is forward. The overlay is
 * read first from a bare engine and then from a running battle, where its numbers must match the
 * battle's own census.
 */
using System.Numerics;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine;
using Gatefall.Game;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class ShapesAndPosesTests
{
    [Fact]
    public void The_capsule_fills_the_unit_box_and_faces_outward_everywhere()
    {
        var capsule = MeshGeometry.Capsule();
        var t = capsule.Triangles;

        Assert.True(capsule.TriangleCount > 100);
        for (var i = 0; i < t.Count; i += 3)
        {
            // The order of the corners decides which way this cross product points, so the sign
            // checks below also pin the winding.
            var face = Vector3.Cross(t[i + 1].Position - t[i].Position, t[i + 2].Position - t[i].Position);
            var centre = (t[i].Position + t[i + 1].Position + t[i + 2].Position) / 3f;

            // The capsule is convex: seen from its middle, every face must look away.
            Assert.True(Vector3.Dot(face, centre) > 0, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, t[i].Normal) > 0, $"triangle {i / 3} is lit from inside");
        }

        var ys = t.Select(v => v.Position.Y).ToArray();
        var xs = t.Select(v => v.Position.X).ToArray();
        // Compared to three decimals: the capsule must reach the faces of a box of side 1 around
        // the origin, neither short of them nor past them.
        Assert.Equal(0.5f, ys.Max(), 3);
        Assert.Equal(-0.5f, ys.Min(), 3);
        Assert.Equal(0.5f, xs.Max(), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1)]
    [InlineData(0.5f, 0.8f, 0f, 1)]
    [InlineData(0f, 0f, 1f, 2)]
    [InlineData(0f, 0.6f, 0.8f, 2)]
    [InlineData(0f, 0f, -1f, 0)]
    [InlineData(1f, 0f, 0f, 0)]
    [InlineData(0f, -1f, 0f, 0)]
    [InlineData(0f, 0f, 0f, 0)]
    public void Material_slots_paint_top_then_front_faces(float x, float y, float z, int expected)
    {
        // The same vector goes in three times, so the face points along n however the corners are
        // combined. For example (0, 0.6, 0.8) gives slot 2, while a zero normal falls back to slot
        // 0.
        var n = new Vector3(x, y, z);

        Assert.Equal((MeshPart)expected, MeshGeometry.PartOf(n, n, n));
    }

    [Fact]
    public void A_walking_unit_bobs_above_the_ground_and_leans_into_the_stride()
    {
        var heights = new List<float>();
        // Samples one whole cycle in steps of 0.02, so the lowest and highest points are caught
        // closely enough for the limits below.
        for (var t = 0f; t < UnitPoser.WalkCycle; t += 0.02f)
        {
            var pose = UnitPoser.Pose(UnitPoser.WalkClip, t, 0f);
            heights.Add(Vector3.Transform(Vector3.Zero, pose).Y);
            Assert.True(Vector3.Transform(Vector3.UnitY, pose).Z > 0f, "the head leans forward while walking");
        }

        Assert.True(heights.Min() >= -1e-4f, "the feet never sink below the ground");
        Assert.True(heights.Max() > 0.08f, "the unit visibly bobs");
    }

    [Fact]
    public void An_attack_winds_back_then_strikes_forward()
    {
        // Takes u as a fraction of the attack cycle and returns how far forward the head is; a
        // negative result means leaning back.
        float HeadZ(float u) => Vector3.Transform(Vector3.UnitY, UnitPoser.Pose(UnitPoser.AttackClip, u * UnitPoser.AttackCycle, 0f)).Z;

        Assert.True(HeadZ(0.35f) < -0.1f, "wind-up leans back");
        Assert.True(HeadZ(0.55f) > 0.3f, "the strike leans forward");
        Assert.True(MathF.Abs(HeadZ(0.99f)) < 0.05f, "and it comes back upright");
    }

    [Fact]
    public void Neighbours_in_a_crowd_are_out_of_step_and_a_broken_clock_poses_upright()
    {
        // Clip and time are the same for both, so only the phase drawn from the two neighbouring
        // numbers can set them apart.
        var a = UnitPoser.Pose(UnitPoser.WalkClip, 1f, UnitPoser.PhaseOf(10));
        var b = UnitPoser.Pose(UnitPoser.WalkClip, 1f, UnitPoser.PhaseOf(11));

        Assert.NotEqual(a, b);
        Assert.True(float.IsFinite(UnitPoser.Pose(UnitPoser.WalkClip, float.NaN, 0f).M42));
    }

    [Fact]
    public void The_overlay_shows_the_counts_a_battle_shares_and_a_dash_for_those_nobody_gave()
    {
        var engine = new EngineContext();
        Assert.Equal(("entities -  objects' scripts 0", "units  friendly -  enemy -"), DebugOverlay.CountLines(engine));

        // Only one count is given, so the other must keep its dash: each is filled in on its own.
        engine.Shared.Get<BattleCounts>().FriendlyUnits = 12;
        Assert.Equal("units  friendly 12  enemy -", DebugOverlay.CountLines(engine).Units);

        var (battle, host) = GameRun.Start(new GameLaunchOptions { Scene = "battle", Level = 1 });
        host.Run(3);
        // The expected numbers come from the battle itself, so the test does not depend on how
        // many units the level fields.
        var census = battle.FindScript<ECSGameController>()!.Census!;
        Assert.Equal(
            $"units  friendly {census.FriendlyUnits}  enemy {census.EnemyUnits}",
            DebugOverlay.CountLines(battle).Units);
        Assert.StartsWith($"entities {census.Entities}  ", DebugOverlay.CountLines(battle).Entities, StringComparison.Ordinal);
    }
}
