/*
 * Times a bare Raylib window and prints the result as one line of JSON on standard output. The
 * first argument picks the mode, "start" when there is none, and an unknown mode prints the usage
 * and exits with code 2. Start measures the time from process launch to the end of the first
 * frame, while Cubes draws one instanced crowd repeatedly and reports frame rate and processor
 * time per frame. Each mode opens and closes its own window, and GPU resources are loaded only
 * once that window exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The window library on its own, with none of the game: the yardstick the game's window is measured
// against in the same run on the same (shared, noisy) machine.
//   start        a bare window: seconds from the process starting to its first drawn frame
//   cubes N F    N instanced cubes under a plain lit shader for F frames: frames per second
const int Width = 540;
const int Height = 960;

var mode = args.Length > 0 ? args[0] : "start";
// Raylib logs its info messages to standard output, where they would mix with the JSON line.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
switch (mode)
{
    case "start":
        Start();
        break;
    case "cubes":
        Cubes(Number(1, 4000), Number(2, 400));
        break;
    default:
        Console.Error.WriteLine("usage: Gatefall.WindowProbe start | cubes [count] [frames]");
        return 2;
}

return 0;

// A missing, unreadable, zero or negative argument gives the fallback, so "cubes 0 100" draws 4000
// cubes for 100 frames.
int Number(int index, int fallback) =>
    args.Length > index && int.TryParse(args[index], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

static void Start()
{
    Raylib.InitWindow(Width, Height, "probe");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    // Read before the window closes, so teardown is not counted; runtime startup is.
    var seconds = SinceProcessStart();
    Raylib.CloseWindow();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"probe\":\"start\",\"firstFrameS\":{seconds:0.000}}}"));
}

static unsafe void Cubes(int count, int frames)
{
    Raylib.InitWindow(Width, Height, "probe");
    var shader = Raylib.LoadShaderFromMemory(
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """,
        """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), normalize(vec3(0.4, 1.0, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * d), 1.0);
        }
        """);
    shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
    // DrawMeshInstanced reads the per-instance matrix through the model-matrix slot, so this holds
    // an attribute location, not a uniform's.
    shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
    var material = Raylib.LoadMaterialDefault();
    material.Shader = shader;
    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(61, 139, 255, 255);
    var cube = Raylib.GenMeshCube(0.5f, 0.9f, 0.5f);

    // Spread like a battle's crowd on a lane seen from behind one castle.
    var random = new Random(1);
    var transforms = new Matrix4x4[count];
    for (var i = 0; i < count; i++)
    {
        // Half the cube's 0.9 height, 0.45, stands it on y = 0.
        var at = new Vector3((random.NextSingle() * 7.6f) - 3.8f, 0.45f, (random.NextSingle() * 36f) - 18f);
        // System.Numerics keeps translation in the last row; transposing moves it to the last
        // column, as Raylib expects.
        transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at));
    }

    var camera = new Camera3D(new Vector3(0, 30f, -46f), new Vector3(0, 0, 2f), Vector3.UnitY, 50f, CameraProjection.Perspective);
    var watch = new Stopwatch();
    var cpuAtStart = TimeSpan.Zero;
    const int WarmUp = 60;
    // With 400 frames asked for, 460 are drawn and the clock starts at frame index 60.
    for (var frame = 0; frame < frames + WarmUp && !Raylib.WindowShouldClose(); frame++)
    {
        if (frame == WarmUp)
        {
            watch.Start();
            cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.BeginMode3D(camera);
        Raylib.DrawMeshInstanced(cube, material, transforms, count);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    var fps = frames / watch.Elapsed.TotalSeconds;
    // This sums all the process's threads, so it can exceed the wall time of a frame.
    var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / frames;
    Raylib.UnloadMesh(cube);
    Raylib.UnloadShader(shader);
    Raylib.CloseWindow();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"probe\":\"cubes\",\"count\":{count},\"frames\":{frames},\"fps\":{fps:0.0},\"cpuMs\":{cpuMs:0.00}}}"));
}
