/*
 * Holds the colours and materials that everything in one stash level is painted with. Each
 * property is filled once when a palette is constructed and then hands back the same Material on
 * every read, so objects that use the same entry share it, and changing that material recolours
 * all of them within the level. StashScenes builds one palette per level and passes it on to the
 * templates, the models and the UI, which also reads the Gold material's colour for its coin.
 */
using Gatefall.Engine.Rendering;
using static Gatefall.Game.Content.Paint;

namespace Gatefall.Game.Content.Stash;

/// <summary>The stash battle's bright look. Built afresh for every level load, so no game shares a material with another.</summary>
internal sealed class StashPalette
{
    /// <summary>
    /// A plain colour rather than a material, because it is used as the camera's background and not
    /// put on a mesh.
    /// </summary>
    public Color Sky { get; } = Color.FromHex(0x8FD8FF);

    public Material Grass { get; } = Solid("Grass", 0x76D25B);

    public Material GrassDark { get; } = Solid("GrassDark", 0x5FBF4A);

    public Material Field { get; } = Solid("Field", 0x9BE36B);

    public Material FieldStripe { get; } = Solid("FieldStripe", 0xB4EE86);

    public Material Wood { get; } = Solid("Wood", 0xC98B4B);

    public Material WoodDark { get; } = Solid("WoodDark", 0x9C6432);

    public Material Stone { get; } = Solid("Stone", 0xF2E6CF);

    public Material StoneDark { get; } = Solid("StoneDark", 0xCDBB9C);

    public Material Gold { get; } = Glowing("Gold", 0xFFC928, 0x5A3F00);

    public Material GoldDull { get; } = Solid("GoldDull", 0xA89A7A);

    public Material Skin { get; } = Solid("Skin", 0xFFD2A6);

    public Material GoblinSkin { get; } = Solid("GoblinSkin", 0xA8DB6A);

    public Material Eye { get; } = Solid("Eye", 0x26262E);

    public Material White { get; } = Solid("White", 0xFFFFFF);

    public Material Blue { get; } = Solid("Blue", 0x3D8BFF);

    public Material BlueDark { get; } = Solid("BlueDark", 0x2463C9);

    public Material BlueGlow { get; } = Glowing("BlueGlow", 0x9FE8FF, 0x3A7FA0);

    public Material Red { get; } = Solid("Red", 0xFF4D4D);

    public Material RedDark { get; } = Solid("RedDark", 0xB52A2A);

    public Material RedGlow { get; } = Glowing("RedGlow", 0xFFB3B3, 0xA04040);

    public Material Horn { get; } = Solid("Horn", 0x3A2A2A);

    public Material Steel { get; } = Solid("Steel", 0xD8DEE9);

    public Material Purple { get; } = Glowing("Purple", 0xA66BFF, 0x301860);

    public Material PurpleZone { get; } = Clear("PurpleZone", 0xA46BFF, 0.55f);

    public Material Unaffordable { get; } = Solid("Unaffordable", 0x9A9AA5);

    public Material OverStash { get; } = Glowing("OverStash", 0x8FD0FF, 0x204060);

    public Material CorrectSpot { get; } = Glowing("CorrectSpot", 0x5CFF8A, 0x1A6030);

    public Material WrongSpot { get; } = Glowing("WrongSpot", 0xFF6B6B, 0x602020);

    public Material SpawnZone { get; } = Clear("SpawnZone", 0x2EE86B, 0.5f);

    public Material SpawnZoneRim { get; } = Glowing("SpawnZoneRim", 0xC8FFD8, 0x3A9A5A);

    public Material Leaves { get; } = Solid("Leaves", 0x3FB34F);

    public Material LeavesLight { get; } = Solid("LeavesLight", 0x66CC55);

    public Material Trunk { get; } = Solid("Trunk", 0x8A5A2B);

    public Material Rock { get; } = Solid("Rock", 0xB8BCC6);

    public Material Roof { get; } = Solid("Roof", 0xE8543F);

    public Material Spark { get; } = Glowing("Spark", 0xFFF3A0, 0x806A20);

    /// <summary>
    /// The alpha sets only how see-through the base colour is; the emission uses the same rgb with
    /// a fixed 0.25. PurpleZone at 0.55 and SpawnZone at 0.5 therefore get emission of the same
    /// strength, each in its own hue.
    /// </summary>
    private static Material Clear(string name, uint rgb, float alpha) =>
        new(name, Color.FromHex(rgb, alpha)) { Transparent = true, Emission = Color.FromHex(rgb, 0.25f) };
}
