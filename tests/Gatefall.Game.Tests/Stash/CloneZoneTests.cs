/*
 * Exercises the clone zone and the glow zone by filling their creature lists by hand, so no
 * physics contact is needed to reach a state. The clone test sets up creatures with targets,
 * opponents and damage, calls SpawnClones and compares the copies with their sources. The glow
 * test switches the zone object off and on and watches the material on each creature's mesh.
 */
using System.Numerics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class CloneZoneTests
{
    [Fact]
    public void Cloning_copies_each_living_listed_creature_once_with_its_target_and_opponents_but_fresh_health()
    {
        using var game = new StashFixture();
        var boss = game.Create("Boss", new Vector3(0, 0, 12)).Node;
        var zone = game.Create("Zone").AddComponent<ColliderForX2>();
        var hurt = game.AddCreature<FrandlyCreature>("Hurt", new Vector3(1, 0, 2), health: 10);
        var foe = game.AddCreature<Enemy>("Foe", new Vector3(1, 0, 3));
        // One point of health, so the single hit below kills it and it must be left out of the
        // cloning.
        var fallen = game.AddCreature<Enemy>("Fallen", new Vector3(2, 0, 2), health: 1);
        hurt.SetBossPosition(boss, null);
        game.Tick();
        hurt.GetComponent<CreatureCollider>()!._enemiesList.Add(foe);
        hurt.StopMovementAnStartAttack(foe);
        // Leaves 4 of 10, so a clone with 10 proves that current health is not carried over.
        hurt.GetDamage(6);
        fallen.GetDamage(1);
        // The repeated entry must not give a second clone, and the dead creature in the middle
        // must not stop those after it.
        zone._allCreatures.AddRange([hurt, fallen, foe, hurt]);

        zone.SpawnClones();
        game.Tick();

        Assert.Empty(zone._allCreatures);
        var heroes = game.Engine.FindScripts<FrandlyCreature>().ToArray();
        Assert.Equal(2, heroes.Length);
        Assert.Equal(2, game.Engine.FindScripts<Enemy>().Count(e => e.SceneObject.Name == "Foe"));
        Assert.Single(game.Engine.FindScripts<Enemy>(), e => e.SceneObject.Name == "Fallen");
        // Relies on FindScripts returning the original before its clone.
        var copy = heroes[1];
        Assert.Equal(hurt.Node.Position, copy.Node.Position);
        Assert.Equal(10, copy._currentHealth);
        Assert.False(copy._doesUnitDie);
        Assert.Same(boss, copy._bossPosition);
        // The clone goes on fighting the original foe, although that foe is cloned in the same
        // call.
        Assert.Same(foe, copy._currentEnemy);
        var copiedList = copy.GetComponent<CreatureCollider>()!._enemiesList;
        Assert.Equal([foe], copiedList);
        // With a shared list, an opponent dropped by one creature would vanish for the other too.
        Assert.NotSame(hurt.GetComponent<CreatureCollider>()!._enemiesList, copiedList);
        // The copied collider must point at its new owner, or contacts of the clone would be
        // credited to the original.
        Assert.Same(copy, copy.GetComponent<CreatureCollider>()!._creature);
    }

    [Fact]
    public void A_glow_zone_highlights_until_hidden_and_clearing_its_list_leaves_the_highlight()
    {
        using var game = new StashFixture();
        var glowObject = game.Create("Glow");
        var glow = glowObject.AddComponent<GlowCollider>();
        var original = StashFixture.Mat("original");
        var glowing = StashFixture.Mat("glow");
        // Gives each creature a single mesh and the same two materials, so only the boss and spell
        // flags can cause a difference.
        Creature Make(string name, bool boss, bool spell)
        {
            var c = game.AddCreature<Enemy>(name, default, boss: boss);
            var body = c.SceneObject.AddComponent<MeshRenderer>();
            body.Material = original;
            c._allMeshes = [body];
            c._originalMaterial = original;
            c._glowMaterial = glowing;
            c._isItSpell = spell;
            return c;
        }

        var plain = Make("Plain", boss: false, spell: false);
        var boss = Make("Boss", boss: true, spell: false);
        var spellBoss = Make("SpellBoss", boss: true, spell: true);
        // The three cases separate the flags: a boss alone is highlighted, but one that is also
        // marked as a spell keeps its original material.
        foreach (var c in new[] { plain, boss, spellBoss })
        {
            c.CreatureSelected();
            glow._creaturs.Add(c);
        }

        Assert.Same(glowing, plain._allMeshes[0].Material);
        Assert.Same(glowing, boss._allMeshes[0].Material);
        Assert.Same(original, spellBoss._allMeshes[0].Material);

        // Emptied before the zone is switched off, so the deactivation finds nobody to restore and
        // the glow stays.
        glow.ClearList();
        glowObject.SetActive(false);
        Assert.Same(glowing, plain._allMeshes[0].Material);

        // Repeats the deactivation with the creature listed again. Now its material is restored,
        // which shows that the list decides who is reset.
        glowObject.SetActive(true);
        glow._creaturs.Add(plain);
        glowObject.SetActive(false);
        Assert.Same(original, plain._allMeshes[0].Material);
    }
}
