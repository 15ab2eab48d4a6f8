/*
 * Loads the authored stash levels on a headless host and checks what a player would see and touch.
 * Start empties the event hub, launches a scene and runs one frame, and the tests then advance the
 * host and inspect nodes or screen rectangles. One group watches model scale and movement, another
 * drags a figure with a scripted pointer, and the layout tests compare rectangles through the
 * helpers at the end. Tests clear GameEvents when they finish, because the hub is shared by the
 * whole process.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.UI;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

/// <summary>The authored stash levels as a player sees them: models posed, figures where a finger finds them.</summary>
[Collection("GameEvents")]
public sealed class StashContentTests
{
    /// <summary>
    /// Clears the hub before the launch, so that handlers from an earlier test cannot react to this
    /// level. The single frame lets the scene's scripts set themselves up before a test looks for
    /// them.
    /// </summary>
    private static (EngineContext Engine, HeadlessHost Host) Start(string scene, bool autoplay, int seed = 1)
    {
        GameEvents.Clear();
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = scene, Autoplay = autoplay }, seed);
        host.Run(1);
        return (engine, host);
    }

    /// <summary>
    /// Expects a node called "Model" below the component; without one, the caller fails on its
    /// first access.
    /// </summary>
    private static Node ModelOf(Component c) => c.Node.Find("Model")!;

    [Fact]
    public void Figures_back_from_the_queue_stand_at_full_size_on_their_platforms()
    {
        var (engine, host) = Start("Level_1", autoplay: true);
        var stash = engine.FindScript<Game.Stash.Stash>()!;
        var returned = 0;
        // Samples 60 times, 30 frames apart, which covers 1800 frames or 30 seconds of play.
        for (var t = 0; t < 60; t++)
        {
            host.Run(30);
            foreach (var platform in stash._platforms)
            {
                var figure = platform._currentFigure!;
                // Skips figures that are hidden, being carried or placed, or in the middle of
                // another animation, since their scale may rightly differ from 1.
                if (!figure.SceneObject.ActiveInHierarchy || figure.Node.Parent != platform.Node || figure._animator!.CurrentState != "Idle")
                {
                    continue;
                }

                // The first figure already stands on its platform at the start, so sightings count
                // from t = 11, after 360 sampled frames. The scale is checked at every sample,
                // counted or not.
                returned += figure.SceneObject.Name.StartsWith("Figure0", StringComparison.Ordinal) && t > 10 ? 1 : 0;
                Assert.InRange(ModelOf(figure).LocalScale.X, 0.95f, 1.05f);
            }
        }

        Assert.True(returned > 0, "the first figure never came back onto a platform");
        GameEvents.Clear();
    }

    [Fact]
    public void The_scene_built_models_play_their_first_state()
    {
        var (engine, host) = Start("Level_1", autoplay: false);
        var boss = ModelOf(engine.FindScript<Boss>()!);
        var figure = ModelOf(engine.FindScript<Game.Stash.Stash>()!._platforms[0]._currentFigure!);
        // Sets keep distinct values, rounded to three decimals so that tiny float noise does not
        // pass for movement. A still model would leave one entry; more than five within 40 frames
        // proves an animation is playing.
        var scales = new HashSet<float>();
        var heights = new HashSet<float>();
        for (var i = 0; i < 40; i++)
        {
            host.Run(1);
            scales.Add(MathF.Round(boss.LocalScale.Y, 3));
            heights.Add(MathF.Round(figure.LocalPosition.Y, 3));
        }

        Assert.True(scales.Count > 5, "the boss does not breathe");
        Assert.True(heights.Count > 5, "the stash figure does not bob");
        GameEvents.Clear();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_finger_on_a_figure_or_its_price_tag_carries_it_into_a_spawn_zone(int platform, bool onTheTag)
    {
        var (engine, host) = Start("Level_1", autoplay: false);
        var level = engine.FindScript<LevelController>()!;
        var figure = engine.FindScript<Game.Stash.Stash>()!._platforms[platform]._currentFigure!;
        var gold = level._goldCount;
        var friends = engine.FindScripts<FrandlyCreature>().Count();
        // The grip is either the price tag's own position or a point 1.4 above the figure's
        // origin, so both ways of picking a figure up are tried.
        var grip = onTheTag ? figure._tmp!.Node.Position : figure.Node.Position + new Vector3(0, 1.4f, 0);
        var from = StashView.WorldToScreen(engine, grip)!.Value;
        var to = StashView.WorldToScreen(engine, engine.FindObject("SpawnZone0")!.Node.Position)!.Value;
        // The drag is scheduled for the coming frame, because the script is keyed by frame number
        // and a frame already run would be missed.
        host.Pointer = new ScriptedPointer().Drag(engine.Time.FrameCount + 1, from, to, 20);

        host.Run(90);

        // Both results are needed: the price has left the gold, and exactly one more friendly
        // creature is on the field.
        Assert.Equal(gold - figure._unitCost, level._goldCount);
        Assert.Equal(friends + 1, engine.FindScripts<FrandlyCreature>().Count());
        GameEvents.Clear();
    }

    [Theory]
    [InlineData("Level_1")]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    public void The_hud_price_tags_and_boss_bars_fit_the_portrait_screen_apart(string scene)
    {
        var (engine, host) = Start(scene, autoplay: false);
        host.Run(2);
        var ui = engine.Ui;
        // The level label is appended last on purpose: the overlap check below reaches it as
        // hud[^1].
        var hud = engine.FindObject("Hud")!.GetComponentsInChildren<UiElement>().Append(engine.FindObject("LevelLabel")!.GetComponent<Label>()!).ToList();
        var tags = engine.FindScript<Game.Stash.Stash>()!._platforms.Select(p => p._currentFigure!._tmp!).ToList();
        // Collects the labels on active multiplier objects but drops the price tags, which are
        // already listed. A label present twice would be reported as overlapping itself.
        var signs = engine.FindScripts<x2MultiplierStash>().Where(f => f.SceneObject.ActiveInHierarchy)
            .SelectMany(f => f.SceneObject.GetComponentsInChildren<Label>()).Where(l => !tags.Contains(l)).ToList();
        var bars = engine.FindScripts<Creature>().Where(c => c._isItBoss).Select(c => c._healthBar!.SceneObject.GetComponentsInChildren<FillImage>().First()).ToList();

        Assert.Equal(4, tags.Count);
        Assert.Equal(2, bars.Count);
        Assert.All(hud.Concat(tags).Concat(signs).Concat(bars), e => AssertOnScreen(engine, e));
        AssertApart(ui, tags.Concat(signs).ToList());
        // Screen Y grows downwards, so the largest Bottom is the lowest edge of the HUD. Each boss
        // bar must begin more than 4 units below it.
        var hudBottom = hud.Max(e => ui.GetScreenRect(e)!.Value.Bottom);
        Assert.All(bars, b => Assert.True(ui.GetScreenRect(b)!.Value.Y > hudBottom + 4, $"a boss bar runs into the HUD (HUD bottom {hudBottom})"));
        var gold = ui.GetScreenRect(engine.FindObject("Hud")!.GetComponent<Panel>()!)!.Value;
        Assert.False(Overlap(gold, ui.GetScreenRect(hud[^1])!.Value), "the gold and the level label overlap");
        GameEvents.Clear();
    }

    [Theory]
    [InlineData("WinMenu", 2)]
    [InlineData("LoseMenu", 1)]
    public void A_result_pop_up_keeps_its_parts_inside_its_card_and_apart(string menuName, int buttons)
    {
        var (engine, host) = Start("Level_1", autoplay: false);
        var menu = engine.FindObject(menuName)!;
        // Opens the menu directly instead of playing to a result, then runs a frame before any
        // rectangle is read.
        menu.SetActive(true);
        host.Run(1);
        var ui = engine.Ui;
        var card = menu.Node.Find("Card")!.SceneObject;
        var cardRect = ui.GetScreenRect(card.GetComponent<Panel>()!)!.Value;
        var parts = card.GetComponentsInChildren<UiElement>().Where(e => e.SceneObject != card).ToList();
        var ribbon = card.Node.Find("Ribbon")!.SceneObject;
        // The ribbon and its direct children may stick out of the card, so they are exempt here,
        // though they must still be on the screen.
        var inside = parts.Where(e => e.SceneObject != ribbon && e.Node.Parent?.SceneObject != ribbon).ToList();

        Assert.Equal(buttons, parts.OfType<Button>().Count());
        Assert.All(parts, e => AssertOnScreen(engine, e));
        Assert.All(inside, e => Assert.True(Contains(cardRect, ui.GetScreenRect(e)!.Value), $"'{e.SceneObject.Name}' sticks out of the card"));
        // Labels other than "Level" are left out, since text that sits on a button would count as
        // an overlap.
        AssertApart(ui, [.. parts.OfType<Button>(), .. parts.OfType<Label>().Where(l => l.SceneObject.Name == "Level"), ribbon.GetComponent<Panel>()!]);
        Assert.Equal("LEVEL 1", card.Node.Find("Level")!.SceneObject.GetComponent<Label>()!.Text);
        GameEvents.Clear();
    }

    /// <summary>
    /// An element without a rectangle fails too, because the pattern does not match null. Touching
    /// the screen edge is allowed.
    /// </summary>
    private static void AssertOnScreen(EngineContext engine, UiElement e)
    {
        var r = engine.Ui.GetScreenRect(e);
        Assert.True(r is { } rect && rect.X >= 0 && rect.Y >= 0 && rect.Right <= engine.Screen.Width && rect.Bottom <= engine.Screen.Height, $"'{e.SceneObject.Name}' is off the screen at {r}");
    }

    /// <summary>
    /// Starts j after i, so each pair is compared once and no element is compared with itself.
    /// </summary>
    private static void AssertApart(UiSystem ui, IReadOnlyList<UiElement> elements)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            for (var j = i + 1; j < elements.Count; j++)
            {
                var a = ui.GetScreenRect(elements[i])!.Value;
                var b = ui.GetScreenRect(elements[j])!.Value;
                Assert.False(Overlap(a, b), $"'{elements[i].SceneObject.Name}' {a} overlaps '{elements[j].SceneObject.Name}' {b}");
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0–10 and
    /// 10–20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Edges count as inside, so a part exactly as large as the card passes.
    /// </summary>
    private static bool Contains(UiRect outer, UiRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
