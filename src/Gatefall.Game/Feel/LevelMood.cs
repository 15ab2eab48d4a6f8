using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Feel;

/// <summary>
/// The light a level is seen in: its sky (and the haze, which takes the sky's colour), the sun and
/// the ambient light, and whether lamps and windows are lit. Authored on the level object by its
/// scenery; the battle puts it on when it starts.
/// </summary>
public sealed class LevelMood : SceneScript
{
    public Color sky = Color.FromHex(0x7FB9E6);

    public Color sunColor = Color.White;

    public float sunIntensity = 1.05f;

    public Color ambient = new(0.5f, 0.52f, 0.58f);

    /// <summary>Windows glow and torches burn (a night level).</summary>
    public bool lightsOn;

    /// <summary>The moods by scenery kind; an unknown kind gets the meadow's clear day.</summary>
    public static void Author(LevelMood mood, string scenery)
    {
        (mood.sky, mood.sunColor, mood.sunIntensity, mood.ambient, mood.lightsOn) = scenery switch
        {
            "forest" => (Color.FromHex(0x8FC3D2), new Color(1f, 0.97f, 0.88f), 0.95f, new Color(0.42f, 0.5f, 0.47f), false),
            "autumn" => (Color.FromHex(0xE8B985), new Color(1f, 0.86f, 0.66f), 1.05f, new Color(0.56f, 0.47f, 0.42f), false),
            "desert" => (Color.FromHex(0xF1D7A2), new Color(1f, 0.95f, 0.8f), 1.15f, new Color(0.6f, 0.55f, 0.46f), false),
            "snow" => (Color.FromHex(0xC6DFF0), new Color(0.92f, 0.96f, 1f), 1.0f, new Color(0.56f, 0.62f, 0.72f), false),
            "swamp" => (Color.FromHex(0x97A68A), new Color(0.88f, 0.95f, 0.74f), 0.85f, new Color(0.42f, 0.48f, 0.38f), false),
            "canyon" => (Color.FromHex(0xEFA274), new Color(1f, 0.76f, 0.56f), 1.0f, new Color(0.52f, 0.4f, 0.38f), false),
            "night" => (Color.FromHex(0x131D40), new Color(0.58f, 0.68f, 1f), 0.56f, new Color(0.2f, 0.24f, 0.4f), true),
            _ => (Color.FromHex(0x7FB9E6), Color.White, 1.05f, new Color(0.5f, 0.52f, 0.58f), false),
        };
    }
}

/// <summary>
/// Puts the level's mood on the battle scene's camera, sun and castle windows when the battle
/// starts. Only looks change; the level's own lamps and torches carry their light with them.
/// </summary>
public sealed class BattleMood : SceneScript
{
    public Camera? camera;

    public DirectionalLight? sun;

    /// <summary>The castles' window glass: dark by day, lit at night.</summary>
    public Material? windows;

    public Color litWindow = Color.FromHex(0xFFD27A);

    public Color windowGlow = Color.FromHex(0xC9801E);

    protected override void Start()
    {
        if (Engine.FindScript<LevelMood>(includeInactive: true) is not { } mood)
        {
            return;
        }

        if (camera is not null)
        {
            camera.Background = mood.sky;
        }

        if (sun is not null)
        {
            sun.Color = mood.sunColor;
            sun.Intensity = mood.sunIntensity;
            sun.Ambient = mood.ambient;
        }

        if (windows is not null && mood.lightsOn)
        {
            windows.Color = litWindow;
            windows.Emission = windowGlow;
        }
    }
}
