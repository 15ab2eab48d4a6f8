using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.Ecs.Conversion;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Core.Providers;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The level templates of the lane battle, built from the checked level file: the campaign set and
/// the "creative" set used in debug mode. The menu clones one of them, keeps the clone across the
/// scene change and loads the battle; <see cref="PlaceLevel"/> does exactly that.
/// </summary>
public sealed class LevelCatalog
{
    private LevelCatalog(LevelSet set, string source)
    {
        Source = source;
        Definitions = set.Levels;
        CreativeDefinitions = set.Creative;
        Levels = [.. set.Levels.Select((d, i) => BuildTemplate(d, i, creative: false))];
        Creative = [.. set.Creative.Select((d, i) => BuildTemplate(d, i, creative: true))];
    }

    /// <summary>The file the levels came from.</summary>
    public string Source { get; }

    public IReadOnlyList<LevelDefinition> Definitions { get; }

    public IReadOnlyList<LevelDefinition> CreativeDefinitions { get; }

    /// <summary>Level templates in play order (index = saved level).</summary>
    public IReadOnlyList<SceneObject> Levels { get; }

    /// <summary>The debug-mode templates, indexed the same way.</summary>
    public IReadOnlyList<SceneObject> Creative { get; }

    /// <exception cref="ContentException">The file is missing, malformed or holds an impossible value.</exception>
    public static LevelCatalog Load(string path) => new(LevelFile.Load(path), path);

    /// <summary>The catalog a running game was given at start.</summary>
    public static LevelCatalog Of(EngineContext engine) =>
        engine.Shared.Find<LevelCatalog>()
            ?? throw new InvalidOperationException("This game was started without a level catalog.");

    public void Install(EngineContext engine) => engine.Shared.Set(this);

    /// <summary>Clones a level template at its own pose, at the root, and keeps the clone across the next scene change.</summary>
    public SceneObject PlaceLevel(EngineContext engine, int index, bool creative)
    {
        var set = creative ? Creative : Levels;
        if (index < 0 || index >= set.Count)
        {
            throw new ContentException($"{Source}: there is no {(creative ? "creative level" : "level")} {index + 1} (there are {set.Count}).");
        }

        var level = engine.Instantiate(set[index]);
        engine.Scenes.KeepOnSceneChange(level);
        return level;
    }

    private static SceneObject BuildTemplate(LevelDefinition d, int index, bool creative)
    {
        var root = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"{(creative ? "Creative" : "Level")} {index + 1}: {d.Name}"));
        root.AddComponent<LevelTag>().title = d.Name;
        LevelMood.Author(root.AddComponent<LevelMood>(), d.Scenery);
        root.AddComponent<ConvertToEntity>();
        root.AddComponent<LevelProvider>().value = new LevelComponent
        {
            enemyBaseHealth = d.EnemyBaseHealth,
            enemyCooldown = d.EnemyCooldown,
            enemyCount = d.EnemyCount,
            enemyPos = [.. d.EnemyPos],
            unitsCooldown = d.UnitsCooldown,
            unitsCount = d.UnitsCount,
            unitsPos = [.. d.UnitsPos],
            speedBoost = d.SpeedBoost,
        };
        LevelScenery.Build(root, d.Scenery, seed: (index * 7919) + (creative ? 104729 : 1));
        LevelObstacles.AddTo(root, d.Scenery);
        return root;
    }
}
