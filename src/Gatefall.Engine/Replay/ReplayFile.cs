using System.Text.Json;
using Gatefall.Engine.Input;

namespace Gatefall.Engine.Replay;

/// <summary>A replay file could not be read (damaged, not a replay, or a layout this build does not know).</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded run as read back: its header, the input of every frame that had any, the digests, and
/// how far it goes. The file is JSON lines: the header first, then one line per frame with input, a
/// digest line every second and an end line. A run that was killed leaves a file without the end
/// line (perhaps with half a last line); it is read up to its last whole line.
/// </summary>
public sealed class ReplayFile
{
    private ReplayFile(ReplayHeader header)
    {
        Header = header;
    }

    public ReplayHeader Header { get; }

    public SortedDictionary<long, ReplayFrameInput> Inputs { get; } = [];

    public SortedDictionary<long, StateDigest> Digests { get; } = [];

    /// <summary>The last frame the recording vouches for: its end line, else its last digest.</summary>
    public long LastFrame { get; private set; }

    /// <summary>True when the recording ended properly (its end line is there).</summary>
    public bool Complete { get; private set; }

    public static ReplayFile Load(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader);
    }

    public static ReplayFile Read(TextReader reader)
    {
        var first = reader.ReadLine() ?? throw new ReplayFormatException("the replay file is empty");
        var file = new ReplayFile(ReadHeader(first));
        var lineNumber = 1;
        long lastDigest = 0;
        string? pending = null;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            lineNumber++;
            if (pending is not null)
            {
                throw new ReplayFormatException($"line {lineNumber - 1} of the replay is damaged");
            }

            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var frame = root.GetProperty("f").GetInt64();
                if (root.TryGetProperty("end", out _))
                {
                    file.LastFrame = frame;
                    file.Complete = true;
                    break;
                }

                if (root.TryGetProperty("digest", out var digest))
                {
                    file.Digests[frame] = ReadDigest(digest);
                    lastDigest = frame;
                    continue;
                }

                file.Inputs[frame] = ReadInput(root);
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A cut-off last line is what a killed run leaves; anything after it means damage.
                pending = line;
            }
        }

        if (!file.Complete)
        {
            // Without an end line, the run is vouched for up to its last digest.
            file.LastFrame = lastDigest;
        }

        return file;
    }

    private static ReplayHeader ReadHeader(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("replay", out var magic) || magic.GetString() != ReplayHeader.Magic)
            {
                throw new ReplayFormatException("this is not a gatefall replay");
            }

            var format = root.GetProperty("format").GetInt32();
            if (format != ReplayHeader.CurrentFormat)
            {
                throw new ReplayFormatException(
                    $"the replay's layout is format {format}; this build reads format {ReplayHeader.CurrentFormat}");
            }

            var launch = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("launch", out var words))
            {
                foreach (var word in words.EnumerateObject())
                {
                    launch[word.Name] = word.Value.GetString() ?? "";
                }
            }

            var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
            if (root.TryGetProperty("prefs", out var saved))
            {
                foreach (var value in saved.EnumerateObject())
                {
                    prefs[value.Name] = value.Value.GetInt32();
                }
            }

            return new ReplayHeader
            {
                Format = format,
                GameVersion = root.GetProperty("version").GetString() ?? "",
                Seed = root.GetProperty("seed").GetInt32(),
                Step = root.GetProperty("step").GetSingle(),
                Width = root.GetProperty("width").GetInt32(),
                Height = root.GetProperty("height").GetInt32(),
                DigestEvery = root.GetProperty("digestEvery").GetInt32(),
                Launch = launch,
                Prefs = prefs,
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ReplayFormatException($"the replay's first line is not a replay header ({ex.Message})");
        }
    }

    private static StateDigest ReadDigest(JsonElement digest)
    {
        var result = new StateDigest();
        foreach (var value in digest.EnumerateObject())
        {
            result.Add(value.Name, value.Value.GetInt64());
        }

        return result;
    }

    private static ReplayFrameInput ReadInput(JsonElement root)
    {
        var input = new ReplayFrameInput();
        if (root.TryGetProperty("ptr", out var p))
        {
            input.Pointer = new PointerSample(
                p[0].GetInt32() != 0, p[1].GetInt32() != 0, p[2].GetInt32() != 0,
                new System.Numerics.Vector2(p[3].GetSingle(), p[4].GetSingle()));
        }

        if (root.TryGetProperty("keys", out var keys))
        {
            input.Typed = keys.GetString();
        }

        input.Backspace = root.TryGetProperty("bs", out var bs) && bs.GetBoolean();
        input.Enter = root.TryGetProperty("enter", out var enter) && enter.GetBoolean();
        if (root.TryGetProperty("screen", out var screen))
        {
            input.Screen = (screen[0].GetInt32(), screen[1].GetInt32());
        }

        if (root.TryGetProperty("cmd", out var commands))
        {
            foreach (var c in commands.EnumerateArray())
            {
                input.Commands.Add(c.GetString() ?? "");
            }
        }

        return input;
    }

}
