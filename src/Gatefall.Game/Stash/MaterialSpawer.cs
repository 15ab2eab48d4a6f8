/*
 * Turns one flag into an index and gives the body renderers and the golden nuggets the material at
 * that index, each from its own array.
 */
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Stash;

/// <summary>Swaps a figure between its affordable (index 0) and unaffordable (index 1) look.</summary>
public sealed class MaterialSpawer : SceneScript
{
    public Material[] _standartMaterial = [];

    public Material[] _gold = [];

    public MeshRenderer[] _meshRenerers = [];

    public MeshRenderer? _goldenNuggets;

    public SkinnedMeshRenderer[] _skinnedMeshRenderers = [];

    public void ChangeMaterialsStatus(bool status)
    {
        var k = status ? 0 : 1;
        // An array too short for the index leaves its renderers as they are: with one material,
        // false gives k = 1, and 1 < 1 fails, so nothing is painted.
        if (k < _standartMaterial.Length)
        {
            foreach (var r in _meshRenerers)
            {
                r.Material = _standartMaterial[k];
            }

            foreach (var r in _skinnedMeshRenderers)
            {
                r.Material = _standartMaterial[k];
            }
        }

        if (_goldenNuggets is not null && k < _gold.Length)
        {
            _goldenNuggets.Material = _gold[k];
        }
    }
}
