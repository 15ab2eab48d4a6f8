/*
 * Passes animation events on to the creature and the multiplier zone, and handles the platform
 * break and the death effect itself. References left unset are skipped, so an object needs only
 * those its animations use.
 */
using System.Numerics;
using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>Receives the events of a battle figure's and its creature's animations.</summary>
public sealed class VisualForBattleFigure : SceneScript
{
    public SceneObject? _platform;

    public SceneObject? _particles;

    public Creature? _creature;

    public SceneObject? _particlesDie;

    public ColliderForX2? _colliderForX2;

    public void ExplosionOfPlatform()
    {
        _platform?.SetActive(false);
        _particles?.SetActive(true);
    }

    public void StartMovement() => _creature?.InitialStartMoveToBoss();

    public void Damage() => _creature?.AttackEnemy();

    public void SpawnParticles()
    {
        if (_particlesDie is not null)
        {
            Engine.Instantiate(_particlesDie, Node.Position, Quaternion.Identity);
        }

        // Stands outside the null check so that the creature's object is destroyed even when no
        // death effect is set.
        Destroyer();
    }

    public void TrySpawnClones() => _colliderForX2?.SpawnClones();

    public void Destroyer()
    {
        if (_creature is not null)
        {
            Engine.Destroy(_creature.SceneObject);
        }
    }
}
