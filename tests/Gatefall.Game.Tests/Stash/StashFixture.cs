/*
 * Supplies the objects that the stash tests run against. StashFixture wraps an engine and adds
 * helpers for scene objects and fully wired creatures; LevelFixture builds on it with a
 * controller, a stash, platforms and priced figures. Both wire script fields by hand, as an
 * authored scene would, and leave the first Tick to the test, so fields can still be changed
 * before the scripts run. Disposing either one empties the static GameEvents hub, so tests hold
 * them in a using declaration.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.Navigation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

/// <summary>The stash battle's hub is process-wide, so every test that raises or subscribes runs alone.</summary>
[CollectionDefinition("GameEvents", DisableParallelization = true)]
public sealed class GameEventsCollection
{
}

/// <summary>A bare running game with just the objects a case needs; the hub starts and ends empty.</summary>
internal sealed class StashFixture : IDisposable
{
    /// <summary>
    /// The hub is cleared before the engine exists, so handlers left by an earlier test cannot hear
    /// this game. The fixed default seed keeps random draws repeatable.
    /// </summary>
    public StashFixture(int seed = 7)
    {
        GameEvents.Clear();
        Engine = new EngineContext(new EngineOptions { Seed = seed });
    }

    public EngineContext Engine { get; }

    public void Tick(int frames = 1) => Engine.Frames(frames);

    public SceneObject Create(string name, Vector3 position = default, string tag = "Untagged")
    {
        var obj = Engine.CreateObject(name);
        obj.Tag = tag;
        obj.Node.Position = position;
        return obj;
    }

    /// <summary>A creature with an agent, a body collider and a creature collider of its side.</summary>
    public T AddCreature<T>(string name, Vector3 position, int health = 10, int damage = 3, int reward = 0, bool boss = false)
        where T : Creature, new()
    {
        // The side follows from the type: FrandlyCreature and its subclasses get the unit tag and
        // the friendly contact collider, any other creature the enemy ones. Tag and collider must
        // agree, so both depend on this one flag.
        var friendly = typeof(FrandlyCreature).IsAssignableFrom(typeof(T));
        var obj = Create(name, position, friendly ? StashNames.UnitTag : StashNames.EnemyTag);
        var creature = obj.AddComponent<T>();
        creature._health = health;
        creature._damage = damage;
        creature._rewardValue = reward;
        creature._isItBoss = boss;
        creature._movementSpeed = 2f;
        creature._navMeshAgent = obj.AddComponent<NavAgent>();
        creature._collider = obj.AddComponent<SphereCollider>();
        creature._collider.IsTrigger = true;
        CreatureCollider contact = friendly ? obj.AddComponent<FrandlyUnitCollider>() : obj.AddComponent<EnemyCreatureCollider>();
        // Links the contact collider back to its creature; the two are separate components on the
        // same object.
        contact._creature = creature;
        return creature;
    }

    public static Material Mat(string name) => new(name, Color.White);

    public void Dispose() => GameEvents.Clear();
}

/// <summary>A level controller with priced figures standing on platforms of one stash.</summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// Shared static instances, so tests can use Assert.Same to tell which material a figure's
    /// renderer holds.
    /// </summary>
    public static readonly Material Affordable = StashFixture.Mat("affordable");
    public static readonly Material Unaffordable = StashFixture.Mat("unaffordable");
    public static readonly Material Standard = StashFixture.Mat("standard");

    /// <summary>
    /// Takes the starting gold, then one price per figure: (5, 5, 1, 0) means 5 gold and three
    /// figures on offer. Each price also adds a platform, so the two counts match.
    /// </summary>
    public LevelFixture(int gold, params int[] prices)
    {
        Game = new StashFixture();
        var controllerObject = Game.Create("Level");
        Controller = controllerObject.AddComponent<LevelController>();
        Controller._goldCount = gold;
        Controller._currentLevelID = "3";
        Controller._text = controllerObject.AddComponent<Gatefall.Engine.UI.Label>();
        Controller._winMenu = Game.Create("Win");
        Controller._loseMenu = Game.Create("Lose");
        // Both result menus start hidden, so an active one later means that the level was decided.
        Controller._winMenu.SetActive(false);
        Controller._loseMenu.SetActive(false);
        StartStash = Game.Create("StartStash", new Vector3(0, -20, 0)).Node;
        var stashObject = Game.Create("Stash");
        Stash = stashObject.AddComponent<Game.Stash.Stash>();
        // Made with new instead of Game.Create, as it is the template that figures receive as
        // _minusGold. Tests that look for a spawned pop-up exclude this object.
        PopUp = new SceneObject("PopUp");
        var popUpText = PopUp.AddComponent<Gatefall.Engine.UI.Label>();
        var visual = PopUp.AddComponent<MinusGoldVisual>();
        visual._text = popUpText;
        visual._type = "-";
        var platforms = new List<PlatformForFigure>();
        for (var i = 0; i < prices.Length; i++)
        {
            var platform = Game.Create($"Platform{i}", new Vector3(i * 2, 0, -6)).AddComponent<PlatformForFigure>();
            platforms.Add(platform);
            var figure = AddFigure($"Figure{i}", prices[i]);
            Figures.Add(figure);
            // Figures join the stash's active list in price order and are not tied to a platform
            // here. Tests expect figure 0 on platform 0 once the game has ticked.
            Stash._stashOfFiguresActive.Add(figure);
        }

        Stash._platforms = [.. platforms];
        // The controller holds the figures as scene objects in an array of its own, apart from the
        // stash's list, so a figure has to be entered in both.
        Controller._figuresInGame = [.. Figures.Select(f => f.SceneObject)];
    }

    public StashFixture Game { get; }

    public EngineContext Engine => Game.Engine;

    public LevelController Controller { get; }

    public Game.Stash.Stash Stash { get; }

    public Node StartStash { get; }

    public SceneObject PopUp { get; }

    public List<Figure> Figures { get; } = [];

    /// <summary>
    /// Builds and wires a figure but enters it in no list. The caller must add it to the stash and
    /// the controller, as the constructor and AddQueued do.
    /// </summary>
    public FigureStandartMan AddFigure(string name, int price)
    {
        var obj = Game.Create(name, default, StashNames.FigureFromStashTag);
        var figure = obj.AddComponent<FigureStandartMan>();
        figure._unitCost = price;
        figure._spawnType = false;
        figure._collider = obj.AddComponent<BoxCollider>();
        // The same renderer goes to the figure and to the material swapper, so a swap shows up
        // when a test reads the figure's own renderer.
        var body = obj.AddComponent<SkinnedMeshRenderer>();
        figure._skinnedMeshRenderer = body;
        figure._standartMaterial = Standard;
        figure._selectedMaterialOnTheStash = StashFixture.Mat("stash");
        figure._selectedMaterialOnTheCorrectPosition = StashFixture.Mat("correct");
        figure._selectedMaterialOnTheIncorrectPosition = StashFixture.Mat("incorrect");
        var swapper = obj.AddComponent<MaterialSpawer>();
        // Order matters: index 0 is the material for an affordable figure, index 1 the one for a
        // figure that costs too much.
        swapper._standartMaterial = [Affordable, Unaffordable];
        swapper._skinnedMeshRenderers = [body];
        figure._matSwaper = swapper;
        figure._tmp = obj.AddComponent<Gatefall.Engine.UI.Label>();
        figure._goldenNugget = obj.AddChild("Nugget");
        figure._startStash = StartStash;
        figure._stash = Stash;
        figure._minusGold = PopUp;
        figure._stashPosition = new Vector3(0, 0.5f, 0);
        figure._battleGroundPosition = new Vector3(0, 0, 0.5f);
        return figure;
    }

    /// <summary>A queued figure waiting off-stage, told about the gold like the others.</summary>
    public FigureStandartMan AddQueued(string name, int price)
    {
        var figure = AddFigure(name, price);
        figure.SceneObject.SetActive(false);
        figure.Node.SetParent(StartStash);
        Stash._stashOfFiguresInactive.Add(figure);
        // Arrays cannot grow, so a new one is built with the queued figure at the end. Call this
        // before the first tick if the controller should know the figure from the start.
        Controller._figuresInGame = [.. Controller._figuresInGame, figure.SceneObject];
        return figure;
    }

    public void Dispose() => Game.Dispose();
}
