using System.Collections;
using Gatefall.Engine;
using Gatefall.Engine.Routines;

namespace Gatefall.Game.Stash;

/// <summary>
/// The enemy's supply: an enemy figure at a random spawn point, then a random wait, until the
/// level is decided. Enemies sent after the end would walk on a boss that, cheering, no longer
/// fights back, and turn a won level into a lost one.
/// </summary>
public sealed class EnemySpawner : SceneScript
{
    public SceneObject[] _enemies = [];

    public float[] _delays = [];

    public Node? _boss;

    public Node? _camera;

    public Node[] _positions = [];

    [Transient]
    private Gatefall.Engine.Routines.RoutineHandle? routine;

    public void StopSpawning(bool status)
    {
        Engine.Routines.Stop(routine);
        routine = null;
    }

    protected override void Start()
    {
        if (_enemies.Length == 0 || _delays.Length == 0 || _positions.Length == 0)
        {
            Engine.Log.Warning($"The enemy spawner on '{SceneObject.Name}' has nothing to spawn: it needs enemies, delays and spawn points.");
            return;
        }

        GameEvents.GameFinish += StopSpawning;
        routine = Engine.Routines.Start(SpawnRoutine(), this);
    }

    protected override void OnDestroy() => GameEvents.GameFinish -= StopSpawning;

    private IEnumerator SpawnRoutine()
    {
        while (true)
        {
            // Every entry of each array can be drawn, the last one included.
            var delay = _delays[Draw(_delays.Length)];
            var template = _enemies[Draw(_enemies.Length)];
            var point = _positions[Draw(_positions.Length)];
            var figure = Engine.Instantiate(template, point.Position, EulerAngles.ToQuaternion(0f, 180f, 0f));
            figure.GetComponent<RedFigureSpawn>()?.SetBossPos(_boss, _camera);
            // The drawn delay as it is: a wait of none still resumes no earlier than the next frame.
            yield return new WaitForSeconds(delay);
        }
    }

    private int Draw(int length) => Engine.Random.Range(0, length);
}
