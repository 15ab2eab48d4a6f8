using Gatefall.Engine.Rendering;
using static Gatefall.Game.Content.Paint;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The lane battle's materials: the authored look (deep greens and grey stone under a clear sky)
/// and the bright look the theme option swaps in. Team colours stay the same in both, so a friendly
/// unit is blue and an enemy red at a glance.
/// </summary>
internal sealed class BattlePalette
{
    public Color Sky { get; } = Color.FromHex(0x7FB9E6);

    public Material Grass { get; } = Solid("Grass", 0x4E9A3E);

    public Material GrassEdge { get; } = Solid("GrassEdge", 0x3F8433);

    public Material Lane { get; } = Solid("Lane", 0xB89467);

    public Material LaneEdge { get; } = Solid("LaneEdge", 0x8E7150);

    public Material Stone { get; } = Solid("Stone", 0x9EA3AB);

    public Material StoneDark { get; } = Solid("StoneDark", 0x6F747D);

    public Material Roof { get; } = Solid("Roof", 0x55606E);

    public Material Wood { get; } = Solid("Wood", 0x8A5A32);

    public Material WoodDark { get; } = Solid("WoodDark", 0x5E3B1F);

    public Material Metal { get; } = Solid("Metal", 0xD6DCE4);

    public Material Skin { get; } = Solid("Skin", 0xF2C49B);

    public Material OgreSkin { get; } = Solid("OgreSkin", 0x8FB35A);

    public Material Eye { get; } = Solid("Eye", 0x1E1E24);

    public Material Blue { get; } = Solid("Blue", 0x2F7BFF);

    public Material BlueDark { get; } = Solid("BlueDark", 0x1E4FB8);

    public Material BlueLight { get; } = Glowing("BlueLight", 0x8CC4FF, 0x1C3F7A);

    public Material Red { get; } = Solid("Red", 0xE8383D);

    public Material RedDark { get; } = Solid("RedDark", 0x9E1F24);

    public Material RedLight { get; } = Glowing("RedLight", 0xFF9A8A, 0x7A1C1C);

    public Material Gold { get; } = Glowing("Gold", 0xFFC73A, 0x4A3300);

    /// <summary>Castle windows: dark glass by day; a night level lights them.</summary>
    public Material Window { get; } = Solid("Window", 0x3A4560);

    public Material Shadow { get; } = Transparent("Shadow", 0x000000, 0.22f);

    /// <summary>The bright look: 0 scenery, 1 and 2 castle slots, 3 and 4 the two grounds, 5 the podium.</summary>
    public Material[] Bright { get; } =
    [
        Solid("BrightScenery", 0x7EE06A),
        Solid("BrightCastle", 0xFFF1D6),
        Solid("BrightCastleTrim", 0xFF9EC7),
        Solid("BrightGrass", 0x8BE86C),
        Solid("BrightLane", 0xFFD98A),
        Solid("BrightPodium", 0xFFB070),
    ];

    public Material Team(bool enemy) => enemy ? Red : Blue;

    public Material TeamDark(bool enemy) => enemy ? RedDark : BlueDark;

    public Material TeamLight(bool enemy) => enemy ? RedLight : BlueLight;
}
