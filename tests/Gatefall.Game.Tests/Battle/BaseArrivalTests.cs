/*
 * Checks which units a castle's trigger box reports as arrivals. A case takes its castle from
 * BaseTests.Castle, adds the box and runs a frame, and only then creates a walker with a sphere
 * collider, so the overlap begins in the frames that follow. The result is read from the
 * ReachBaseEvent entities in the world, or from the error log when the world has been destroyed
 * first.
 */
using System.Numerics;
using Gatefall.Engine.Physics;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Battle;

public sealed class BaseArrivalTests
{
    [Theory]
    [InlineData(false, "Enemy", true)]
    [InlineData(true, "Unit", true)]
    [InlineData(false, "Unit", false)]
    [InlineData(true, "Enemy", false)]
    [InlineData(true, "Untagged", false)]
    public void Only_the_other_sides_units_arrive_at_a_castle(bool enemyCastle, string tag, bool arrives)
    {
        var f = new BattleFixture();
        var castle = BaseTests.Castle(f, enemyCastle, 3);
        var volume = castle.Controller.SceneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4, 4, 4);
        // No BaseInitSystem runs in this fixture, so the world and entity it would hand to the
        // controller are set by hand.
        castle.Controller.world = f.World;
        castle.Controller.entity = castle.Entity;
        f.Init();
        f.Frame();

        var unit = f.Engine.CreateObject("Walker");
        unit.Tag = tag;
        unit.Node.Position = new Vector3(0, 1, 0);
        unit.AddComponent<SphereCollider>().Radius = 0.3f;
        f.Frames(2);

        var events = f.All<ReachBaseEvent>();
        Assert.Equal(arrives ? 1 : 0, events.Count);
        if (arrives)
        {
            Assert.Same(unit.Node, events[0].transform);
            Assert.Equal(enemyCastle, events[0].isEnemyBase);
            Assert.Equal(castle.Entity, events[0].entity);
        }
    }

    [Fact]
    public void A_castle_whose_battle_is_torn_down_ignores_arrivals()
    {
        var f = new BattleFixture();
        var castle = BaseTests.Castle(f, enemy: false, 3);
        var volume = castle.Controller.SceneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        castle.Controller.world = f.World;
        f.Init();
        f.Frame();
        // The controller still holds this destroyed world when the walker appears, so its contact
        // must end without an error being logged.
        f.World.Destroy();

        var unit = f.Engine.CreateObject("Walker");
        unit.Tag = "Enemy";
        unit.AddComponent<SphereCollider>();
        f.Frames(2);

        Assert.Equal(0, f.Engine.Log.ErrorCount);
    }
}
