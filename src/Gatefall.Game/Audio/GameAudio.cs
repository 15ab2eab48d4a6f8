using Gatefall.Engine.Audio;

namespace Gatefall.Game.Audio;

/// <summary>Hands the game's sounds and tunes to the engine (only their designs; rendering waits for a host that mixes).</summary>
public static class GameAudio
{
    public static void Register(AudioService audio)
    {
        foreach (var (name, design) in GameSounds.All)
        {
            audio.AddSound(name, design);
        }

        foreach (var (name, track) in GameMusic.All)
        {
            audio.AddMusic(name, track);
        }

        audio.ButtonSound = GameSounds.Button;
        audio.ToggleSound = GameSounds.Toggle;
    }
}
