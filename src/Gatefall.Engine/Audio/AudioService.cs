using System.Diagnostics;
using Gatefall.Engine.Prefs;

namespace Gatefall.Engine.Audio;

/// <summary>One request the game made: a sound (or, with <see cref="IsMusic"/>, a tune) in a frame.</summary>
public readonly record struct AudioRequest(long Frame, string Name, float Pitch, float Volume, bool IsMusic);

/// <summary>
/// The game's sound: scripts and systems ask for named sounds and tunes; the host decides whether
/// anything is mixed (<see cref="StartMixing"/>) and where the samples go (<see cref="AddSink"/>).
/// Without mixing the requests are only counted, so a headless run pays nearly nothing. The game's
/// rules never read anything back from here, and its pitch variation has its own random stream.
/// </summary>
public sealed class AudioService
{
    /// <summary>Preference key of the sound switch (1 on, anything else off; a file without it means on).</summary>
    public const string SoundKey = "SoundOn";

    /// <summary>Preference key of the music switch (1 on, anything else off; a file without it means on).</summary>
    public const string MusicKey = "MusicOn";

    public const int SampleRate = Synthesizer.SampleRate;

    private readonly PreferenceStore prefs;
    private readonly EngineLog log;
    private readonly FrameTime time;
    private readonly int seed;
    private readonly Dictionary<string, int> soundIds = new(StringComparer.Ordinal);
    private readonly List<(string Name, SoundDesign Design, int Plays)> sounds = [];
    private readonly Dictionary<string, (MusicTrack Track, float[]? Buffer)> tunes = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownSounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownTunes = new(StringComparer.Ordinal);
    private readonly List<IAudioSink> sinks = [];
    private readonly List<AudioRequest> requests = [];
    private Task<(float[][] Sounds, float[][] Tunes, TimeSpan Took)>? starting;
    private Mixer? mixer;

    internal AudioService(PreferenceStore prefs, EngineLog log, FrameTime time, int seed)
    {
        this.prefs = prefs;
        this.log = log;
        this.time = time;
        this.seed = seed;
    }

    /// <summary>The player's sound switch, saved under <see cref="SoundKey"/>.</summary>
    public bool SoundOn
    {
        get => prefs.GetInt(SoundKey, 1) == 1;
        set => prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>The player's music switch, saved under <see cref="MusicKey"/>.</summary>
    public bool MusicOn
    {
        get => prefs.GetInt(MusicKey, 1) == 1;
        set => prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    /// <summary>Silences everything for this run only (the M key, --mute); the switches stay as saved.</summary>
    public bool Muted { get; set; }

    /// <summary>The sound every button click makes (the UI plays it); null for none.</summary>
    public string? ButtonSound { get; set; }

    /// <summary>The sound every toggle switch makes; null for none.</summary>
    public string? ToggleSound { get; set; }

    /// <summary>The tune asked for last (a jingle stays named after it has rung out); null for none.</summary>
    public string? Music { get; private set; }

    /// <summary>True once the host wants samples: sounds are rendered and every frame is mixed.</summary>
    public bool IsMixing => starting is not null;

    /// <summary>How long rendering the sounds and tunes took in <see cref="StartMixing"/>.</summary>
    public TimeSpan RenderTime { get; private set; }

    /// <summary>Keeps every request in <see cref="Requests"/> (tests and tools; off by default so long runs keep nothing).</summary>
    public bool RecordRequests { get; set; }

    public IReadOnlyList<AudioRequest> Requests => requests;

    /// <summary>Samples mixed so far (0 without mixing).</summary>
    public long SamplesMixed => Live?.Clock ?? 0;

    internal int ActiveVoices => Live?.ActiveVoices ?? 0;

    public IEnumerable<string> SoundNames => sounds.Select(s => s.Name);

    public IEnumerable<string> MusicNames => tunes.Keys;

    public void ToggleMute() => Muted = !Muted;

    /// <summary>Adds (or replaces) a sound by name; while mixing it is rendered at once.</summary>
    public void AddSound(string name, SoundDesign design)
    {
        if (soundIds.TryGetValue(name, out var id))
        {
            sounds[id] = (name, design, sounds[id].Plays);
            if (IsMixing)
            {
                log.Warning($"The sound '{name}' was replaced while mixing; the old one keeps playing.");
            }

            return;
        }

        soundIds[name] = sounds.Count;
        sounds.Add((name, design, 0));
        if (mixer is not null)
        {
            mixer.AddSound(Synthesizer.Render(design), design);
        }
    }

    /// <summary>Adds (or replaces) a tune by name.</summary>
    public void AddMusic(string name, MusicTrack track) =>
        tunes[name] = (track, mixer is null ? null : MusicRenderer.Render(track));

    public bool HasSound(string name) => soundIds.ContainsKey(name);

    public bool HasMusic(string name) => tunes.ContainsKey(name);

    /// <summary>How often a sound was asked for (whether or not anything was mixed).</summary>
    public int PlayCount(string name) => soundIds.TryGetValue(name, out var id) ? sounds[id].Plays : 0;

    /// <summary>
    /// Plays a sound once. <paramref name="pitch"/> is a speed ratio (2 is an octave up),
    /// <paramref name="volume"/> a gain (1 is as designed). An unknown name is reported once and
    /// ignored.
    /// </summary>
    public void Play(string sound, float pitch = 1f, float volume = 1f)
    {
        if (!soundIds.TryGetValue(sound, out var id))
        {
            ReportUnknown(unknownSounds, "sound", sound);
            return;
        }

        var entry = sounds[id];
        sounds[id] = entry with { Plays = entry.Plays + 1 };
        if (RecordRequests)
        {
            requests.Add(new AudioRequest(time.FrameCount, sound, pitch, volume, IsMusic: false));
        }

        if (IsMixing && !Muted && SoundOn && float.IsFinite(pitch) && float.IsFinite(volume))
        {
            Live!.Enqueue(id, pitch, volume);
        }
    }

    /// <summary>Plays the sound when a name is given (the UI's click sounds may be unset).</summary>
    public void PlayIfNamed(string? sound)
    {
        if (sound is not null)
        {
            Play(sound);
        }
    }

    /// <summary>Starts a tune from its beginning, fading out the one before; the tune already playing keeps going.</summary>
    public void PlayMusic(string music)
    {
        if (!tunes.TryGetValue(music, out var tune))
        {
            ReportUnknown(unknownTunes, "tune", music);
            return;
        }

        if (music == Music && tune.Track.Loop)
        {
            return;
        }

        // The mixer first (it may still be starting, and starts the tune named before this one).
        var live = Live;
        Music = music;
        if (RecordRequests)
        {
            requests.Add(new AudioRequest(time.FrameCount, music, 1f, 1f, IsMusic: true));
        }

        live?.SetMusic(tunes[music].Buffer, tune.Track.Loop);
    }

    /// <summary>Fades the tune out.</summary>
    public void StopMusic()
    {
        if (Music is null)
        {
            return;
        }

        var live = Live;
        Music = null;
        live?.SetMusic(null, loop: false);
    }

    /// <summary>
    /// Renders every sound and tune and mixes from the next frame on. The host calls it when the
    /// samples go somewhere (a sound card, a file); a second call does nothing. The rendering runs
    /// on worker threads while the host goes on starting (opening its window); the first frame
    /// that needs the sounds waits for it, so every run mixes the same samples.
    /// </summary>
    public void StartMixing()
    {
        if (starting is not null)
        {
            return;
        }

        var designs = sounds.Select(s => s.Design).ToArray();
        var tracks = tunes.Values.Select(t => t.Track).ToArray();
        starting = Task.Run(() => Render(designs, tracks));
    }

    /// <summary>Sends every mixed frame to the sink as well    /// <summary>Sends every mixed frame to the sink as well (sinks get the frames in the order they were added).</summary>
    public void AddSink(IAudioSink sink) => sinks.Add(sink);

    public void RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    /// <summary>Mixes this frame's samples and hands them to the sinks.</summary>
    internal void Step(float deltaTime)
    {
        if (Live is not { } live)
        {
            return;
        }

        var samples = live.Mix(deltaTime, !Muted && SoundOn, !Muted && MusicOn);
        foreach (var sink in sinks)
        {
            sink.Write(samples);
        }
    }

    /// <summary>The mixer, once the start-up rendering is done (waiting for it the first time); null without mixing.</summary>
    private Mixer? Live
    {
        get
        {
            if (mixer is null && starting is not null)
            {
                var waited = Stopwatch.StartNew();
                var (soundBuffers, tuneBuffers, took) = starting.Result;
                waited.Stop();
                var started = new Mixer(seed);
                for (var i = 0; i < soundBuffers.Length; i++)
                {
                    started.AddSound(soundBuffers[i], sounds[i].Design);
                }

                var names = tunes.Keys.ToArray();
                for (var i = 0; i < tuneBuffers.Length; i++)
                {
                    tunes[names[i]] = (tunes[names[i]].Track, tuneBuffers[i]);
                }

                // Sounds and tunes added while the rendering ran are rendered here.
                for (var i = soundBuffers.Length; i < sounds.Count; i++)
                {
                    started.AddSound(Synthesizer.Render(sounds[i].Design), sounds[i].Design);
                }

                foreach (var name in names.Skip(tuneBuffers.Length))
                {
                    tunes[name] = (tunes[name].Track, MusicRenderer.Render(tunes[name].Track));
                }

                mixer = started;
                if (Music is { } playing && tunes.TryGetValue(playing, out var tune))
                {
                    mixer.SetMusic(tune.Buffer, tune.Track.Loop);
                }

                RenderTime = took;
                log.Info($"Audio: {soundBuffers.Length} sounds and {tuneBuffers.Length} tunes rendered in {took.TotalMilliseconds:0} ms (the game waited {waited.Elapsed.TotalMilliseconds:0} ms of it).");
            }

            return mixer;
        }
    }

    private static (float[][] Sounds, float[][] Tunes, TimeSpan Took) Render(SoundDesign[] designs, MusicTrack[] tracks)
    {
        var watch = Stopwatch.StartNew();
        var soundBuffers = new float[designs.Length][];
        var tuneBuffers = new float[tracks.Length][];

        // Every render is independent and seeded by its own design, so spreading them over the
        // processors changes nothing in the samples.
        Parallel.For(0, tracks.Length + designs.Length, i =>
        {
            if (i < tracks.Length)
            {
                tuneBuffers[i] = MusicRenderer.Render(tracks[i]);
            }
            else
            {
                soundBuffers[i - tracks.Length] = Synthesizer.Render(designs[i - tracks.Length]);
            }
        });

        return (soundBuffers, tuneBuffers, watch.Elapsed);
    }

    private void ReportUnknown(HashSet<string> reported, string what, string name)
    {
        if (reported.Add(name))
        {
            log.Warning($"There is no {what} named '{name}'; it stays silent.");
        }
    }
}
