using System.Runtime.InteropServices;

namespace Gatefall.Desktop.Window;

/// <summary>
/// A few calls straight into the system OpenGL library the window library uses (Linux only): the
/// renderer's name, switching multisampling off on a software renderer, where it costs more than the
/// rest of the frame together, and flushing part-way through a frame.
/// </summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;
    private static bool flushWorks = true;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name...), or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var p = glGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True for renderers that draw on the processor (no graphics card).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// True when, before any window is open, it is already plain that OpenGL will draw on the processor:
    /// Mesa is told to (LIBGL_ALWAYS_SOFTWARE), or Linux has no graphics devices at all (/dev/dri). A
    /// window that will not multisample is then opened without the extra samples, whose memory a
    /// software renderer still clears, writes and resolves every frame.
    /// </summary>
    public static bool IsSoftwareBeforeWindow(Func<string, string?>? environment = null, Func<string, bool>? directoryExists = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        environment ??= Environment.GetEnvironmentVariable;
        directoryExists ??= Directory.Exists;
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        return forced is "1" or "true" or "yes" || !directoryExists("/dev/dri");
    }

    public static void DisableMultisampling()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            glDisable(GlMultisample);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing to switch off without the library.
        }
    }

    /// <summary>
    /// Hands what was drawn so far to the renderer to start on. A software renderer bins a frame's
    /// triangles on the drawing thread and only rasterises them on its worker threads once the frame is
    /// flushed, so flushing part-way lets the workers fill pixels while the rest is still being sent.
    /// </summary>
    public static void Flush()
    {
        if (!OperatingSystem.IsLinux() || !flushWorks)
        {
            return;
        }

        try
        {
            glFlush();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            flushWorks = false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint capability);
}
