/*
 * Consumes theme change requests and swaps materials on the renderers that ThemeComponent lists,
 * plus the scenery found under the level's root. LevelSystem raises such a request during Init
 * when the saved theme is 1, so the swap happens in a later Run. Nothing here stores the old
 * materials, so a dark request changes no look and is simply used up.
 */
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// Puts the bright look on the level scenery, the castles, the two grounds and the podium when
/// a theme change asks for it: a plain swap of shared materials, no transition.
/// </summary>
public sealed class ThemeSystem : IEcsRunSystem
{
    /// <summary>
    /// These constants index materialsBright, so their values must match its authored order;
    /// PodiumMaterial, the highest, also sets the minimum length checked in Brighten.
    /// </summary>
    public const int SceneryMaterial = 0;
    public const int CastleFirstMaterial = 1;
    public const int CastleSecondMaterial = 2;
    public const int Ground0Material = 3;
    public const int Ground1Material = 4;
    public const int PodiumMaterial = 5;

    private readonly Filter<ChangeThemeEvent> changes = null!;
    private readonly Filter<ThemeComponent> themes = null!;
    private readonly World world = null!;

    public void Run()
    {
        foreach (var c in changes)
        {
            var dark = changes.Get1(c).isDarkTheme;
            foreach (var t in themes)
            {
                if (!dark)
                {
                    Brighten(ref themes.Get1(t));
                }
            }

            // Destroyed only after the themes are handled, and for dark requests too; a surviving
            // event would repeat the swap every pass.
            changes.GetEntity(c).Destroy();
        }
    }

    private static void SetAll(MeshRenderer[]? renderers, Material material)
    {
        foreach (var r in renderers ?? [])
        {
            if (r is not null)
            {
                r.Material = material;
            }
        }
    }

    private void Brighten(ref ThemeComponent theme)
    {
        var bright = theme.materialsBright;
        // Checked before the first assignment so a short set can't leave the look half changed: 5
        // entries fail (5 <= 5), 6 pass.
        if (bright is null || bright.Length <= PodiumMaterial)
        {
            // A short set would fail this pass and every later one (the event would never be used up).
            world.Engine?.Log.Warning($"The bright look needs {PodiumMaterial + 1} materials; the battle keeps its authored look.");
            return;
        }

        // Without a level root only the scenery is skipped; castles, grounds and podium still
        // change.
        if (world.Engine?.FindScript<LevelTag>() is { } level)
        {
            var scenery = new List<MeshRenderer>();
            foreach (var child in level.Node.Children)
            {
                var obj = child.SceneObject;
                // Only direct children of the root count, and skinned or animated objects keep
                // their authored material.
                if (obj.GetComponent<MeshRenderer>() is { } r && r is not SkinnedMeshRenderer && obj.GetComponent<Animator>() is null)
                {
                    scenery.Add(r);
                }
            }

            foreach (var r in scenery)
            {
                r.Material = bright[SceneryMaterial];
            }
        }

        foreach (var castle in theme.castles ?? [])
        {
            if (castle is null)
            {
                continue;
            }

            // The third material, if present, is carried over by position: three stay three, while
            // one or two become exactly two.
            var old = castle.Materials;
            castle.Materials = old.Length < 3
                ? [bright[CastleFirstMaterial], bright[CastleSecondMaterial]]
                : [bright[CastleFirstMaterial], bright[CastleSecondMaterial], old[2]];
        }

        SetAll(theme.ground0, bright[Ground0Material]);
        SetAll(theme.ground1, bright[Ground1Material]);
        SetAll(theme.podium, bright[PodiumMaterial]);
    }
}
