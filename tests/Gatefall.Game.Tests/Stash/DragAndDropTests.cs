/*
 * Plays pointer gestures on a small board and checks where a figure ends up, what it costs and
 * what drag state remains. World points are projected to the screen and sent as pointer samples,
 * one engine tick each, so the drag code has to find its target by casting a ray as in play. A
 * gesture is a press, then a move, then a release, and the order matters because a release without
 * a picked figure does nothing. Board builds the scene on top of LevelFixture, which supplies the
 * gold, platforms and figures.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class DragAndDropTests
{
    /// <summary>
    /// Lies high behind the board, where the pointer's ray meets none of the surfaces.
    /// </summary>
    private static readonly Vector3 Sky = new(0, 30, 40);
    /// <summary>
    /// The zone reaches from 1.5 to 4.5 in x and from -0.5 to 2.5 in z, so this point is well
    /// inside.
    /// </summary>
    private static readonly Vector3 InZone = new(3, 0.05f, 1);
    private static readonly Vector3 OnGround = new(-3, 0, 4);
    private static readonly Vector3 OnStash = new(2, 0, -5);

    public enum Drop
    {
        Zone,
        Ground,
        Stash,
        Nothing,
    }

    /// <summary>
    /// A figure bound to zones is accepted only in a zone. One with free placement may stand on
    /// open ground, but neither kind can be put on the stash or into empty space.
    /// </summary>
    [Theory]
    [InlineData(false, Drop.Zone, true)]
    [InlineData(false, Drop.Ground, false)]
    [InlineData(false, Drop.Stash, false)]
    [InlineData(false, Drop.Nothing, false)]
    [InlineData(true, Drop.Ground, true)]
    [InlineData(true, Drop.Stash, false)]
    [InlineData(true, Drop.Nothing, false)]
    public void A_released_figure_is_placed_only_where_its_placement_type_allows(bool freePlacement, Drop drop, bool placed)
    {
        using var board = new Board(gold: 10, price: 4, freePlacement);
        var target = drop switch
        {
            Drop.Zone => InZone,
            Drop.Ground => OnGround,
            Drop.Stash => OnStash,
            _ => Sky,
        };

        board.Press(board.Figure.Node.Position);
        board.Move(target);
        // The zone appears during the drag only for figures that need one, and after the release
        // it is hidden in all cases.
        Assert.Equal(!freePlacement, board.Zone.ActiveSelf);
        board.Release(target);

        // Placing costs 4 of the 10 gold, and a refused drop costs nothing.
        Assert.Equal(placed ? 6 : 10, board.Controller._goldCount);
        // A placed figure is detached from its platform, while a refused one becomes its child
        // again.
        Assert.Equal(placed ? null : board.Platform.Node, board.Figure.Node.Parent);
        Assert.False(board.Zone.ActiveSelf);
        Assert.Null(board.Drag.lastFigure);
        Assert.False(board.Drag.isFingerOnTheScreen);
        if (!placed)
        {
            Assert.Equal(board.Platform.Node.Position + board.Figure._stashPosition, board.Figure.Node.Position);
        }
    }

    [Fact]
    public void Pressing_an_unaffordable_figure_picks_nothing_and_the_release_changes_nothing()
    {
        // One gold short of the price, and free placement is on, so only the gold can stop the
        // pick.
        using var board = new Board(gold: 3, price: 4, freePlacement: true);
        board.Press(board.Figure.Node.Position);
        Assert.Null(board.Drag.lastFigure);
        board.Move(OnGround);
        board.Release(OnGround);
        Assert.Equal(3, board.Controller._goldCount);
        Assert.Same(board.Platform.Node, board.Figure.Node.Parent);
    }

    [Fact]
    public void The_anchor_stops_at_the_near_depth_limit_and_stays_put_when_the_ray_hits_nothing()
    {
        using var board = new Board(gold: 10, price: 4, freePlacement: true);
        board.Press(board.Figure.Node.Position);
        // The stash reaches back to z = -8, so the ray does hit it at -7.8, and the anchor is held
        // at -7.25 by the limit. X is still followed.
        board.Move(new Vector3(1.5f, 0, -7.8f));
        var anchor = board.Drag._touchPosition!.Position;
        Assert.Equal(-7.25f, anchor.Z, 3);
        Assert.Equal(1.5f, anchor.X, 1);
        // The figure hangs under the anchor while it is dragged, so moving the anchor moves the
        // figure.
        Assert.Same(board.Drag._touchPosition, board.Figure.Node.Parent);

        board.Move(Sky);
        Assert.Equal(anchor, board.Drag._touchPosition.Position);
    }

    [Fact]
    public void A_tap_within_one_frame_sends_the_figure_home_instead_of_leaving_it_stuck_to_the_pointer()
    {
        using var board = new Board(gold: 10, price: 4, freePlacement: true);
        var at = board.Screen(board.Figure.Node.Position);
        // Press and release arrive in one sample with the pointer already up, so no held frame
        // ever comes between them.
        board.Engine.Tick(1f / 60f, new PointerSample(true, false, true, at));
        Assert.Null(board.Drag.lastFigure);
        Assert.False(board.Drag.isFingerOnTheScreen);

        // A later pointer position without a button must neither carry the figure along nor charge
        // for it.
        board.Engine.Tick(1f / 60f, new PointerSample(false, false, false, board.Screen(OnGround)));
        Assert.Same(board.Platform.Node, board.Figure.Node.Parent);
        Assert.Equal(10, board.Controller._goldCount);
    }

    /// <summary>A stash, a battleground with one hidden spawn zone, one figure on one platform, seen from above.</summary>
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// Separate layers let the drag mask select the three surfaces without the figures.
        /// </summary>
        private const int StashLayer = 6;
        private const int GroundLayer = 7;
        private const int ZoneLayer = 8;
        private const int FigureLayer = 9;

        private readonly LevelFixture level;

        public Board(int gold, int price, bool freePlacement)
        {
            level = new LevelFixture(gold, price);
            var game = level.Game;
            var camera = game.Create("Camera", new Vector3(0, 12, -12));
            camera.Node.LookAt(new Vector3(0, 0, 1));
            camera.AddComponent<Camera>();
            Box("Stash", StashNames.StashTag, StashLayer, new Vector3(0, -0.1f, -5.5f), new Vector3(10, 0.2f, 5));
            Box("Ground", StashNames.BattleGroundTag, GroundLayer, new Vector3(0, -0.1f, 5), new Vector3(10, 0.2f, 14));
            // Its top is at 0.1, above the ground's at 0, so a ray from the camera meets the zone
            // first when it is active.
            Zone = Box("Zone", StashNames.SpawnZoneTag, ZoneLayer, new Vector3(3, 0, 1), new Vector3(3, 0.2f, 3));
            Zone.SetActive(false);
            Platform = level.Stash._platforms[0];
            Platform.Node.Position = new Vector3(0, 0, -5);
            Figure = level.Figures[0];
            Figure._spawnType = freePlacement;
            Figure.SceneObject.Layer = FigureLayer;
            ((BoxCollider)Figure._collider!).Center = new Vector3(0, 0.5f, 0);
            Figure._collider.IsTrigger = true;
            var dragObject = game.Create("DragAndDrop");
            Drag = dragObject.AddComponent<DragAndDrop>();
            Drag._touchPosition = game.Create("TouchPosition").Node;
            Drag._spawnZones = [Zone];
            // Leaves out the figure layer, so the dragged figure cannot block the ray that looks
            // for the surface beneath it.
            Drag._figureLayer = LayerMask.Of(StashLayer, GroundLayer, ZoneLayer);
            game.Tick(2);
        }

        public EngineContext Engine => level.Engine;

        public LevelController Controller => level.Controller;

        public DragAndDrop Drag { get; }

        public SceneObject Zone { get; }

        public PlatformForFigure Platform { get; }

        public Figure Figure { get; }

        /// <summary>
        /// The forced value throws if a point has no screen position, so a badly chosen target
        /// fails loudly.
        /// </summary>
        public Vector2 Screen(Vector3 world) => StashView.WorldToScreen(Engine, world)!.Value;

        public void Press(Vector3 world) => Engine.Tick(1f / 60f, new PointerSample(true, true, false, Screen(world)));

        /// <summary>
        /// Holds the pointer at the same point for three frames, so assertions see the drag after
        /// it has followed, not after one sample.
        /// </summary>
        public void Move(Vector3 world)
        {
            for (var i = 0; i < 3; i++)
            {
                Engine.Tick(1f / 60f, new PointerSample(false, true, false, Screen(world)));
            }
        }

        public void Release(Vector3 world) => Engine.Tick(1f / 60f, new PointerSample(false, false, true, Screen(world)));

        public void Dispose() => level.Dispose();

        /// <summary>
        /// Only the collider is sized and the node stays unscaled, so the position is the centre of
        /// the box. A height of 0.2 at y = -0.1 therefore puts the surface at 0.
        /// </summary>
        private SceneObject Box(string name, string tag, int layer, Vector3 center, Vector3 size)
        {
            var obj = level.Game.Create(name, center, tag);
            obj.Layer = layer;
            obj.AddComponent<BoxCollider>().Size = size;
            return obj;
        }
    }
}
