/*
 * Holds the colours and materials the menu is built from, as get-only properties filled once when
 * the palette is constructed. MenuScene makes one palette and passes it to its builders, so parts
 * painted alike share one Material object. Materials colour the 3D models; plain Colors go to the
 * UI and the camera background.
 */
using Gatefall.Engine.Rendering;
using static Gatefall.Game.Content.Paint;

namespace Gatefall.Game.Content.Menu;

/// <summary>The menu's colours: a sunny meadow under the player's castle, and the UI's candy tones.</summary>
internal sealed class MenuPalette
{
    public Color Sky { get; } = Color.FromHex(0x8FCBF2);

    public Material Grass { get; } = Solid("MenuGrass", 0x5DB34A);

    public Material GrassDark { get; } = Solid("MenuGrassDark", 0x4A9A3B);

    public Material Path { get; } = Solid("MenuPath", 0xD9B47E);

    public Material Stone { get; } = Solid("MenuStone", 0xB5BAC2);

    public Material StoneDark { get; } = Solid("MenuStoneDark", 0x7D838D);

    public Material Wood { get; } = Solid("MenuWood", 0x8A5A32);

    public Material WoodDark { get; } = Solid("MenuWoodDark", 0x5E3B1F);

    public Material Leaves { get; } = Solid("MenuLeaves", 0x3E9E45);

    public Material LeavesLight { get; } = Solid("MenuLeavesLight", 0x6CCB5A);

    public Material Blue { get; } = Solid("MenuBlue", 0x2F7BFF);

    public Material BlueLight { get; } = Glowing("MenuBlueLight", 0x8CC4FF, 0x1C3F7A);

    public Material Gold { get; } = Glowing("MenuGold", 0xFFC73A, 0x4A3300);

    public Material Rock { get; } = Solid("MenuRock", 0x9097A1);

    public Material Flower { get; } = Solid("MenuFlower", 0xFF7AA8);

    public Color Ink { get; } = Color.FromHex(0x2A2230);

    public Color Shade { get; } = Color.FromHex(0x2A2230, 0.55f);

    public Color Card { get; } = Color.FromHex(0xFFF8EC);

    public Color CardRim { get; } = Color.FromHex(0x5A3A00);

    public Color Coin { get; } = Color.FromHex(0xFFC73A);

    public Color CoinText { get; } = Color.FromHex(0xFFE066);

    /// <summary>
    /// Colours the play button and also the buy buttons on the shop cards.
    /// </summary>
    public Color Play { get; } = Color.FromHex(0x34C759);

    /// <summary>
    /// Colours the round badges on the shop cards and the debug GO button, not the buy buttons.
    /// </summary>
    public Color Buy { get; } = Color.FromHex(0x3D8BFF);

    public Color Title { get; } = Color.FromHex(0xFFD54F);}
