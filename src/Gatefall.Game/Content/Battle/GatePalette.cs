using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// One colour per gate kind, the same on the gate and on its figure: green plus, gold arrow,
/// blue multiply, red divide.
/// </summary>
public sealed class GatePalette
{
    public static readonly Color[] Ink =
    [
        Color.FromHex(0x3DDC6A), // plus
        Color.FromHex(0xFFC233), // arrow
        Color.FromHex(0x3FA2FF), // multiply
        Color.FromHex(0xFF4F5E), // divide
    ];

    // Deeper than the ink: a plate faces the sky and the lighting pales it.
    private static readonly Color[] PlateColours =
    [
        Color.FromHex(0x16A043),
        Color.FromHex(0xD98A00),
        Color.FromHex(0x1A63D6),
        Color.FromHex(0xC81E34),
    ];

    public GatePalette()
    {
        Frame = [.. Ink.Select((c, k) => new Material($"GateFrame{k}", c))];
        Pane = [.. Ink.Select((c, k) => new Material($"GatePane{k}", c.WithAlpha(0.38f)) { Transparent = true, Emission = Glow(c, 0.25f) })];
        Plate = [.. PlateColours.Select((c, k) => new Material($"FigurePlate{k}", c))];
        GhostFrame = [.. Ink.Select((c, k) => new Material($"GateGhostFrame{k}", c.WithAlpha(0.75f)) { Transparent = true, Emission = Glow(c, 0.55f) })];
        GhostPane = [.. Ink.Select((c, k) => new Material($"GateGhostPane{k}", c.WithAlpha(0.3f)) { Transparent = true, Emission = Glow(c, 0.35f) })];
    }

    /// <summary>The drag preview's frame by gate kind: the gate's colour, see-through.</summary>
    public Material[] GhostFrame { get; }

    /// <summary>The drag preview's pane and ground ring by gate kind.</summary>
    public Material[] GhostPane { get; }

    public Material[] Frame { get; }

    public Material[] Pane { get; }

    public Material[] Plate { get; }

    public Material NeutralFrame { get; } = new("GateFrameNew", Color.FromHex(0xE8ECF5));

    public Material NeutralPane { get; } = new("GatePaneNew", Color.FromHex(0xFFFFFF, 0.3f)) { Transparent = true };

    public Material Ghost { get; } = new("GateGhost", Color.FromHex(0xFFFFFF, 0.7f)) { Transparent = true, Emission = Glow(Color.FromHex(0xBFE6FF), 0.5f) };

    /// <summary>The drag preview where the gate cannot stand: plain grey, no glow.</summary>
    public Material Refused { get; } = new("GateRefused", Color.FromHex(0x8A8F99, 0.55f)) { Transparent = true };

    public Material GhostRing { get; } = new("GateGhostRing", Color.FromHex(0x9FE3FF, 0.65f)) { Transparent = true, Emission = Glow(Color.FromHex(0x9FE3FF), 0.6f) };

    public Material Tile { get; } = new("FigureTile", Color.FromHex(0x2B3150));

    public Material TileRim { get; } = new("FigureTileRim", Color.FromHex(0xF4F6FF));

    public Material Tray { get; } = new("StashTray", Color.FromHex(0x1B2038, 0.75f)) { Transparent = true };

    public Material Slot { get; } = new("StashSlot", Color.FromHex(0x3A4270));

    public Material ArrowGold { get; } = new("GateArrowGold", Color.FromHex(0xFFC233)) { Emission = Glow(Color.FromHex(0xFFC233), 0.3f) };

    // A glow is added light: its strength is in its colour, not in an alpha the drawing never reads.
    private static Color Glow(Color c, float strength) => new(c.R * strength, c.G * strength, c.B * strength);
}
