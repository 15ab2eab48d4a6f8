/*
 * Drives the zone and creature lists through real collider contacts: nodes are moved, the engine
 * is ticked, and the lists are read afterwards. A move has no effect on a list until the next
 * tick. Creature lists keep an opponent that has left, whereas the clone and glow zones drop it,
 * and the tests pin down both behaviours.
 */
using System.Numerics;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class ContactTests
{
    /// <summary>
    /// A parking place out of reach of the origin. Multiples of it keep the parked creatures apart
    /// from one another as well.
    /// </summary>
    private static readonly Vector3 Far = new(50, 0, 50);

    [Fact]
    public void Opponents_are_listed_in_order_of_contact_once_each_and_stay_listed_after_leaving()
    {
        using var game = new StashFixture();
        var hero = game.AddCreature<FrandlyCreature>("Hero", default);
        var first = game.AddCreature<Enemy>("First", Far);
        var second = game.AddCreature<Enemy>("Second", Far * 2);
        var ally = game.AddCreature<FrandlyCreature>("Ally", Far * 3);
        game.Tick(2);
        // The reference is taken once and read after each move, so the hero must keep using the
        // same list object.
        var list = hero.GetComponent<CreatureCollider>()!._enemiesList;

        // The enemy created last arrives first, which tells order of contact from order of
        // creation. The ally moves in during the same tick and must not be listed.
        second.Node.Position = new Vector3(0.5f, 0, 0);
        ally.Node.Position = new Vector3(-0.9f, 0, 0);
        game.Tick();
        first.Node.Position = new Vector3(0, 0, 0.5f);
        game.Tick();
        Assert.Equal([second, first], list);
        Assert.Same(second, hero._currentEnemy);
        Assert.Equal([hero], first.GetComponent<CreatureCollider>()!._enemiesList);

        // Leaving must not remove the entry, and returning must not add a second one.
        second.Node.Position = Far * 2;
        game.Tick();
        second.Node.Position = new Vector3(0.5f, 0, 0);
        game.Tick();
        Assert.Equal([second, first], list);
    }

    [Fact]
    public void The_clone_zone_lists_tagged_non_boss_creatures_and_forgets_those_that_leave()
    {
        using var game = new StashFixture();
        var zoneObject = game.Create("Zone");
        // The foe starts about 3.04 from the centre, twice this radius, and is moved in later. It
        // is therefore listed after the friend, who starts at 0.5.
        zoneObject.AddComponent<SphereCollider>().Radius = 1.5f;
        zoneObject.GetComponent<SphereCollider>()!.IsTrigger = true;
        var zone = zoneObject.AddComponent<ColliderForX2>();
        var friend = game.AddCreature<FrandlyCreature>("Friend", new Vector3(0.5f, 0, 0));
        var foe = game.AddCreature<Enemy>("Foe", new Vector3(-0.5f, 0, 3));
        var leaver = game.AddCreature<Enemy>("Leaver", new Vector3(0, 0, 0.8f));
        // Placed well inside the radius, so its absence from the list comes from being a boss and
        // not from distance.
        var boss = game.AddCreature<Boss>("Boss", new Vector3(0, 0, -0.5f), boss: true);
        var untagged = game.Create("Rock", new Vector3(0.2f, 0, 0.2f));
        untagged.AddComponent<SphereCollider>();
        game.Tick(2);
        foe.Node.Position = new Vector3(-0.5f, 0, 0);
        game.Tick();
        leaver.Node.Position = Far;
        game.Tick();

        // The leaver began at 0.8, inside the zone, and is gone again after one tick at Far.
        Assert.Equal([friend, foe], zone._allCreatures);
        zone.SpawnClones();
        Assert.Empty(zone._allCreatures);
        game.Tick();
        // Two means the original and one clone. The leaver and the boss stay single because they
        // were not in the list when SpawnClones ran.
        Assert.Equal(2, game.Engine.FindScripts<FrandlyCreature>().Count());
        Assert.Equal(2, game.Engine.FindScripts<Enemy>().Count(e => e.SceneObject.Name == "Foe"));
        Assert.Single(game.Engine.FindScripts<Enemy>(), e => e.SceneObject.Name == "Leaver");
        Assert.Single(game.Engine.FindScripts<Boss>());
    }

    [Fact]
    public void A_glow_zone_highlights_creatures_that_enter_and_unhighlights_those_that_leave()
    {
        using var game = new StashFixture();
        // Here the zone travels and the creature stands still, so contacts have to be noticed when
        // the trigger itself moves.
        var glowObject = game.Create("Glow", Far);
        glowObject.AddComponent<SphereCollider>().IsTrigger = true;
        var glow = glowObject.AddComponent<GlowCollider>();
        var original = StashFixture.Mat("original");
        var glowing = StashFixture.Mat("glow");
        var enemy = game.AddCreature<Enemy>("Enemy", default);
        var body = enemy.SceneObject.AddComponent<MeshRenderer>();
        body.Material = original;
        enemy._allMeshes = [body];
        enemy._originalMaterial = original;
        enemy._glowMaterial = glowing;
        game.Tick(2);

        glowObject.Node.Position = new Vector3(0.3f, 0, 0);
        game.Tick();
        Assert.Same(glowing, body.Material);
        Assert.Equal([enemy], glow._creaturs);

        glowObject.Node.Position = Far;
        game.Tick();
        Assert.Same(original, body.Material);
        Assert.Empty(glow._creaturs);
    }
}
