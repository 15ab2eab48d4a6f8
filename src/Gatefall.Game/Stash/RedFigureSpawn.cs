using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>An enemy figure: at a moment of its animation it becomes an enemy creature aimed at the player's boss.</summary>
public sealed class RedFigureSpawn : SceneScript
{
    public SceneObject? _unit;

    public Node? _bossPos;

    public Node? _camera;

    public void SpawnUnitFromStash()
    {
        if (_unit is not null)
        {
            var unit = Engine.Instantiate(_unit, Node.Position, EulerAngles.ToQuaternion(0f, 180f, 0f));
            unit.GetComponentInChildren<Creature>(includeInactive: true)?.SetBossPosition(_bossPos, _camera);
        }

        Engine.Destroy(SceneObject);
    }

    public void SetBossPos(Node? boss, Node? camera)
    {
        _bossPos = boss;
        _camera = camera;
    }
}
