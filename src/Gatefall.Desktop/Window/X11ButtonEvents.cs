using System.Runtime.InteropServices;

namespace Gatefall.Desktop.Window;

/// <summary>
/// Every press and release of the primary button on an X11 display, in order, read from a connection
/// of our own (XInput2 raw events on the root window). The window library only reports the button's
/// state once per drawn frame, so a click whose press and release arrive together (a touchpad tap, a
/// quick click during a slow frame) leaves no trace there; here each one is an event.
/// </summary>
/// <remarks>
/// Raw events are the whole display's: the caller keeps only presses made over its window. Null from
/// <see cref="TryOpen"/> (no X11 display, no XInput2, no libraries) leaves the window to its polled state.
/// </remarks>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllDevices = 0;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int PrimaryButton = 1;

    private readonly IntPtr display;
    private readonly int opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>
    /// False only when $DISPLAY names an X display that does not answer: the window library would then
    /// crash opening its window instead of failing. True where it cannot be asked (no X library).
    /// </summary>
    /// <param name="connection">
    /// The connection that asked, kept open (null when none was made): a virtual display with no other
    /// client starts itself over when its last client leaves, and the window's own connection would wait
    /// tens of milliseconds for that. Give it to <see cref="TryOpen"/>, or close it once the window is open.
    /// </param>
    public static bool DisplayAnswers(out X11Connection? connection)
    {
        connection = null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            connection = new X11Connection(display) { OffersGl = XQueryExtension(display, "GLX", out _, out _, out _) };
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Listens on the display the window is on, over <paramref name="connection"/> when given (it is then this one's, or closed); null when that cannot be done here.</summary>
    public static X11ButtonEvents? TryOpen(X11Connection? connection = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            connection?.Dispose();
            return null;
        }

        try
        {
            var display = connection?.Take() ?? XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Hands over the primary button's presses (true) and releases (false) since the last call, oldest first.</summary>
    public void Drain(List<bool> into)
    {
        var buffer = stackalloc long[24];
        while (XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != opcode || !XGetEventData(display, cookie))
            {
                continue;
            }

            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                // Each physical device's own events (device = source): the virtual core pointer
                // repeats the presses but not the releases.
                if (raw->Detail == PrimaryButton && raw->DeviceId == raw->SourceId
                    && cookie->Head.EvType is XIRawButtonPress or XIRawButtonRelease)
                {
                    into.Add(cookie->Head.EvType == XIRawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>How every extension event begins.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEvent Head;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEvent Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    internal static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, long* ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}

/// <summary>An open connection to the X display, closed by its owner or handed on once (<see cref="Take"/>).</summary>
internal sealed class X11Connection : IDisposable
{
    private IntPtr display;

    public X11Connection(IntPtr display) => this.display = display;

    /// <summary>The display has the extension OpenGL windows are made with (asked when the connection was made).</summary>
    public bool OffersGl { get; init; } = true;

    /// <summary>The connection for a new owner; this one no longer closes it.</summary>
    public IntPtr Take() => Interlocked.Exchange(ref display, IntPtr.Zero);

    public void Dispose()
    {
        var open = Take();
        if (open != IntPtr.Zero)
        {
            X11ButtonEvents.XCloseDisplay(open);
        }
    }
}
