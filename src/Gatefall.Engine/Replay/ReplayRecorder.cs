/*
 * Turns a running game into JSON lines that ReplayFile can read back. The constructor writes the
 * header, then the host calls BeforeTick and AfterTick around each tick: the first logs input
 * under the frame number, the second adds a digest of the resulting state on digest frames. Host
 * commands queue up between ticks and go out with the next frame's line. One JSON writer serves
 * all lines, so each must be closed by EndLine before the next begins. Finish must come before
 * Dispose, which adds no end line itself.
 */
using System.Text.Json;
using Gatefall.Engine.Input;

namespace Gatefall.Engine.Replay;

/// <summary>
/// Writes a replay as the game runs: the header at once, a line for every frame whose input changed
/// (pointer transitions and moves, typed text, screen size, host commands), a state digest every
/// <see cref="ReplayHeader.DigestEvery"/> frames, and an end line from <see cref="Finish"/>. The file
/// is flushed with every digest, so a run that dies leaves a readable replay up to its last second.
/// </summary>
public sealed class ReplayRecorder : IInputHook, IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter json;
    private readonly Func<EngineContext, StateDigest> digest;
    private readonly int digestEvery;
    private readonly List<string> commands = [];
    /// <summary>
    /// Starts at the default value, as the pointer in ReplayPlayer does, so both sides agree until
    /// the first pointer line.
    /// </summary>
    private PointerSample lastPointer;
    private (int Width, int Height) lastScreen;
    private long lastFrame;
    private bool finished;

    public ReplayRecorder(Stream stream, ReplayHeader header, Func<EngineContext, StateDigest> digest)
    {
        this.stream = stream;
        this.digest = digest;
        // At least 1, because the frame number is divided by it to find digest frames.
        digestEvery = Math.Max(1, header.DigestEvery);
        // The header already carries the starting size, so a screen entry appears only once the
        // size differs from it.
        lastScreen = (header.Width, header.Height);
        json = new Utf8JsonWriter(stream);
        WriteHeader(header);
        Flush();
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => lastFrame;

    /// <summary>Opens (or replaces) a replay file and writes its header.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header, Func<EngineContext, StateDigest> digest)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        try
        {
            return new ReplayRecorder(stream, header, digest);
        }
        catch
        {
            // No recorder exists to own the stream when the constructor throws, so it is closed
            // here.
            stream.Dispose();
            throw;
        }
    }

    /// <summary>A host command (Escape, a pause) that will be carried out before the next tick.</summary>
    public void Command(string name) => commands.Add(name);

    public void BeforeTick(EngineContext engine, long frame, ref PointerSample pointer)
    {
        // Set before the early return, so idle frames still count for digests and the end line.
        lastFrame = frame;
        var keyboard = engine.Keyboard;
        var screen = (engine.Screen.Width, engine.Screen.Height);
        var pointerChanged = pointer != lastPointer;
        var screenChanged = screen != lastScreen;
        if (!pointerChanged && !screenChanged && keyboard.Typed.Count == 0 && !keyboard.Backspace && !keyboard.Enter && commands.Count == 0)
        {
            return;
        }

        json.WriteStartObject();
        json.WriteNumber("f", frame);
        if (pointerChanged)
        {
            // Read back by index, so the order is fixed: a pointer held at (270, 480) becomes
            // [0,1,0,270,480].
            json.WriteStartArray("ptr");
            json.WriteNumberValue(pointer.Down ? 1 : 0);
            json.WriteNumberValue(pointer.Held ? 1 : 0);
            json.WriteNumberValue(pointer.Up ? 1 : 0);
            json.WriteNumberValue(pointer.Position.X);
            json.WriteNumberValue(pointer.Position.Y);
            json.WriteEndArray();
            lastPointer = pointer;
        }

        // Typed text and the two keys last one frame: the player resets them each tick, whereas
        // pointer and screen keep their last recorded value.
        if (keyboard.Typed.Count > 0)
        {
            json.WriteString("keys", string.Concat(keyboard.Typed));
        }

        if (keyboard.Backspace)
        {
            json.WriteBoolean("bs", true);
        }

        if (keyboard.Enter)
        {
            json.WriteBoolean("enter", true);
        }

        if (screenChanged)
        {
            json.WriteStartArray("screen");
            json.WriteNumberValue(screen.Width);
            json.WriteNumberValue(screen.Height);
            json.WriteEndArray();
            lastScreen = screen;
        }

        if (commands.Count > 0)
        {
            json.WriteStartArray("cmd");
            foreach (var c in commands)
            {
                json.WriteStringValue(c);
            }

            json.WriteEndArray();
            // Without this, the same commands would be written again for the next frame.
            commands.Clear();
        }

        EndLine();
    }

    public void AfterTick(EngineContext engine)
    {
        // With a step of 60, digests fall on frames 60, 120 and so on.
        if (lastFrame % digestEvery == 0)
        {
            WriteDigest(lastFrame, digest(engine));
            Flush();
        }
    }

    /// <summary>The last digest (when the run stopped between two) and the end line.</summary>
    public void Finish(EngineContext engine)
    {
        if (finished)
        {
            return;
        }

        finished = true;
        // A run stopped at frame 150 with a step of 60 gets a digest here; one stopped at 120
        // already got it in AfterTick.
        if (lastFrame % digestEvery != 0)
        {
            WriteDigest(lastFrame, digest(engine));
        }

        json.WriteStartObject();
        json.WriteNumber("f", lastFrame);
        json.WriteBoolean("end", true);
        EndLine();
        Flush();
    }

    public void Dispose()
    {
        // The writer goes first because disposing it may still push buffered text into the stream.
        json.Dispose();
        stream.Dispose();
    }

    private void WriteHeader(ReplayHeader header)
    {
        json.WriteStartObject();
        json.WriteString("replay", ReplayHeader.Magic);
        json.WriteNumber("format", header.Format);
        json.WriteString("version", header.GameVersion);
        json.WriteNumber("seed", header.Seed);
        json.WriteNumber("step", header.Step);
        json.WriteNumber("width", header.Width);
        json.WriteNumber("height", header.Height);
        json.WriteNumber("digestEvery", header.DigestEvery);
        json.WriteStartObject("launch");
        // Sorted by ordinal key so the text doesn't depend on dictionary order.
        foreach (var (key, value) in header.Launch.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteString(key, value);
        }

        json.WriteEndObject();
        json.WriteStartObject("prefs");
        foreach (var (key, value) in header.Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteNumber(key, value);
        }

        json.WriteEndObject();

        EndLine();
    }

    private void WriteDigest(long frame, StateDigest state)
    {
        json.WriteStartObject();
        json.WriteNumber("f", frame);
        json.WriteStartObject("digest");
        // Order matters: on playback, the first recorded value that differs is the one reported.
        foreach (var (name, value) in state.Values)
        {
            json.WriteNumber(name, value);
        }

        json.WriteEndObject();
        EndLine();
    }

    private void EndLine()
    {
        json.WriteEndObject();
        // Text must reach the stream before the newline, which bypasses the writer. Reset then
        // lets the writer begin another top-level object, which it would otherwise reject.
        json.Flush();
        json.Reset();
        stream.WriteByte((byte)'\n');
    }

    private void Flush() => stream.Flush();
}
