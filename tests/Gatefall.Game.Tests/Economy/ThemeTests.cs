/*
 * Checks how ThemeSystem repaints renderers when a ChangeThemeEvent arrives. A test creates
 * renderers with authored materials, lists them in a ThemeComponent, adds the event and runs one
 * pass. Castles, grounds and podium are reached through the component, while scenery is found
 * through the LevelTag on the level object. The event must be gone after the pass even if nothing
 * was changed, or the request would be handled again in the next one.
 */
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Tests.Economy;

public sealed class ThemeTests
{
    private static readonly Material Authored = Mat("authored");
    private static readonly Material Window = Mat("window");
    private static readonly Material Flag = Mat("flag");
    /// <summary>
    /// Each name holds its index, so an expected name tells which slot of the bright set was used.
    /// </summary>
    private static readonly Material[] Bright = [Mat("b0"), Mat("b1"), Mat("b2"), Mat("b3"), Mat("b4"), Mat("b5")];

    private readonly PipelineWorld game = new PipelineWorld(new ThemeSystem()).Init();

    /// <summary>
    /// The results have two or three materials whatever the input: a castle with one slot grows to
    /// two, and a fourth material is dropped.
    /// </summary>
    public static TheoryData<int, string[]> CastleSlots() => new()
    {
        { 1, ["b1", "b2"] },
        { 2, ["b1", "b2"] },
        { 3, ["b1", "b2", "window"] },
        { 4, ["b1", "b2", "window"] },
    };

    [Theory]
    [MemberData(nameof(CastleSlots))]
    public void Castles_take_the_two_bright_slots_and_keep_only_their_own_third_material(int slots, string[] expected)
    {
        var castle = Renderer(game.Engine.CreateObject("Castle"), new[] { Authored, Authored, Window, Flag }[..slots]);
        game.New(Theme(castles: [castle]));
        // isDarkTheme is false by default, so this asks for the bright theme.
        game.New(new ChangeThemeEvent());

        game.Pass();

        Assert.Equal(expected, castle.Materials.Select(m => m.Name));
    }

    [Fact]
    public void The_levels_own_renderers_get_the_scenery_material_but_animated_and_deeper_ones_stay()
    {
        var level = game.Engine.CreateObject("Level");
        level.AddComponent<LevelTag>();
        var rock = Renderer(level.AddChild("Rock"), [Authored, Window]);
        var windmill = level.AddChild("Windmill");
        var sails = Renderer(windmill, [Authored]);
        // The Animator sits on the renderer's own object, which is what exempts the sails.
        windmill.AddComponent<Animator>();
        var group = level.AddChild("Trees");
        // A grandchild of the level; the repainting covers direct children and goes no deeper.
        var tree = Renderer(group.AddChild("Tree"), [Authored]);
        var ground0 = Renderer(game.Engine.CreateObject("Grass"), [Authored]);
        var ground1 = Renderer(game.Engine.CreateObject("Path"), [Authored]);
        var podium = Renderer(game.Engine.CreateObject("Podium"), [Authored]);
        game.New(Theme(ground0: [ground0], ground1: [ground1], podium: [podium]));
        game.New(new ChangeThemeEvent { isDarkTheme = false });

        game.Pass();

        // Scenery changes in its first slot alone, and the second material stays.
        Assert.Equal(["b0", "window"], rock.Materials.Select(m => m.Name));
        Assert.Same(Authored, sails.Material);
        Assert.Same(Authored, tree.Material);
        Assert.Equal(["b3", "b4", "b5"], new[] { ground0, ground1, podium }.Select(r => r.Material!.Name));
        // The material is shared with the bright set, not copied.
        Assert.Same(Bright[3], ground0.Material);
        Assert.Equal(0, game.Count<ChangeThemeEvent>());
    }

    [Fact]
    public void A_dark_theme_request_is_consumed_without_any_change()
    {
        var castle = Renderer(game.Engine.CreateObject("Castle"), [Authored, Authored]);
        game.New(Theme(castles: [castle]));
        game.New(new ChangeThemeEvent { isDarkTheme = true });

        game.Pass();

        Assert.Same(Authored, castle.Material);
        Assert.Equal(0, game.Count<ChangeThemeEvent>());
    }

    [Fact]
    public void A_short_bright_set_keeps_the_authored_look_and_does_not_fail_every_pass()
    {
        var ground = Renderer(game.Engine.CreateObject("Grass"), [Authored]);
        var theme = Theme(ground0: [ground]);
        // Indexes 4 and 5 are missing. Grass needs just index 3, which exists, but must stay
        // authored too: a short set is refused as a whole instead of being applied in part.
        theme.materialsBright = Bright[..4];
        game.New(theme);
        game.New(new ChangeThemeEvent());

        game.Pass();

        Assert.Same(Authored, ground.Material);
        // The refused request is removed as well, which keeps the warning from being repeated in
        // later passes.
        Assert.Equal(0, game.Count<ChangeThemeEvent>());
        Assert.Equal(1, game.Engine.Log.WarningCount);
    }

    private static Material Mat(string name) => new(name, Color.White);

    private static MeshRenderer Renderer(SceneObject obj, Material[] materials)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Materials = materials;
        return r;
    }

    /// <summary>
    /// Lists left out become empty arrays, not null, so a test names just the renderers it is
    /// about.
    /// </summary>
    private static ThemeComponent Theme(MeshRenderer[]? castles = null, MeshRenderer[]? ground0 = null, MeshRenderer[]? ground1 = null, MeshRenderer[]? podium = null) => new()
    {
        materialsBright = Bright,
        castles = castles ?? [],
        ground0 = ground0 ?? [],
        ground1 = ground1 ?? [],
        podium = podium ?? [],
    };
}
