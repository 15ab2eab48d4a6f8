using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>The driver could not build one of the game's shaders: the scene cannot be drawn.</summary>
internal sealed class GraphicsUnavailableException(string message) : Exception(message);

/// <summary>
/// Builds the game's shaders. When the driver refuses one, the window library hands back either no program
/// at all (no location table) or its own default program (whose location table every plain draw shares):
/// writing our locations into either would crash or spoil the plain drawing, so neither is taken.
/// </summary>
internal static unsafe class ShaderBuild
{
    /// <summary>A shader drawn instanced: the view-projection and the per-instance matrix are where the window library looks for them.</summary>
    /// <exception cref="GraphicsUnavailableException">The driver did not build the program.</exception>
    public static Shader Instanced(string name, string vertex, string fragment)
    {
        var shader = Plain(name, vertex, fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
        {
            Raylib.UnloadShader(shader);
            throw new GraphicsUnavailableException($"the graphics driver built the {name} shader without its instance matrix");
        }

        return shader;
    }

    /// <exception cref="GraphicsUnavailableException">The driver did not build the program.</exception>
    public static Shader Plain(string name, string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!IsOwnProgram(shader.Id, shader.Locs != null, Rlgl.GetShaderIdDefault()))
        {
            throw new GraphicsUnavailableException($"the graphics driver could not build the {name} shader");
        }

        return shader;
    }

    /// <summary>True for a program of our own with its location table: not "none", not the library's default.</summary>
    internal static bool IsOwnProgram(uint id, bool hasLocations, uint defaultId) => id != 0 && id != defaultId && hasLocations;
}
