using System.Runtime.InteropServices;

namespace Gatefall.Engine.Prefs;

internal enum FileKind
{
    /// <summary>The platform cannot tell (treated as a regular file; the size limit still holds).</summary>
    Unknown,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    Other,
}

/// <summary>File steps for data the player cannot afford to lose, and that an attacker of the folder may have swapped.</summary>
internal static class SafeFile
{
    private const int ReadOnlyCloseOnExec = 0x10;
    private static bool nativeMissing;

    public static string Describe(this FileKind kind) => kind switch
    {
        FileKind.Pipe => "named pipe",
        FileKind.Device => "device",
        FileKind.Socket => "socket",
        FileKind.Folder => "folder",
        _ => "special file",
    };

    /// <summary>The failures a file step can meet; anything else is a fault of ours and is not swallowed.</summary>
    public static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or PlatformNotSupportedException or ArgumentException;

    /// <summary>
    /// What the path names once links are followed. Opening a named pipe would wait for a writer
    /// for ever and a device may never end, so the kind is asked before anything is opened.
    /// </summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows() || nativeMissing)
        {
            return FileKind.Unknown;
        }

        // The runtime's own native layer reports the mode at a fixed place on every Unix it runs
        // on, unlike the C library's stat structure.
        var status = new byte[256];
        try
        {
            if (Stat(path, status) != 0)
            {
                return FileKind.Unknown;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return FileKind.Unknown;
        }

        var mode = BitConverter.ToInt32(status, 4) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    /// <summary>Reads the whole file if it holds at most <paramref name="limit"/> bytes; null when it holds more.</summary>
    public static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[limit + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }

        return total > limit ? null : buffer[..total];
    }

    /// <summary>
    /// Writes a new file and flushes it to the disk before anyone renames it into place. Whatever
    /// had the name goes first and the file is made anew: a link planted there must not lead the
    /// write into some other file of the player's.
    /// </summary>
    public static void WriteDurably(string path, byte[] bytes)
    {
        File.Delete(path);

        // Readers are let in (a backup tool, an indexer): a save must not fail because one looked.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Makes the renames in a folder durable where the platform allows it (a power cut after a save keeps it).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || nativeMissing)
        {
            return;
        }

        try
        {
            // Read-only, closed on exec (the runtime's portable flag values).
            var fd = Open(folder, ReadOnlyCloseOnExec, 0);
            if (fd >= 0)
            {
                _ = FSync(fd);
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
        }
    }

    /// <summary>True when the path itself is a symbolic link (whatever it points at).</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // A stray temporary file is harmless: the next save overwrites it.
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open")]
    private static extern nint Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync")]
    private static extern int FSync(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close")]
    private static extern int Close(nint fd);
}
