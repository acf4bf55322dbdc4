using System.Runtime.InteropServices;

namespace Duzidi.Platform.Prefs;

/// <summary>Makes a rename inside a folder durable by syncing the folder itself; a no-op where the platform has no such call.</summary>
internal static unsafe class DirectoryFlush
{
    private static readonly delegate* unmanaged<byte*, int, int> Open;
    private static readonly delegate* unmanaged<int, int> Fsync;
    private static readonly delegate* unmanaged<int, int> Close;

    // O_RDONLY | O_CLOEXEC, whose value differs between Linux and macOS; elsewhere plain O_RDONLY.
    private static readonly int OpenFlags = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;

    static DirectoryFlush()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc)
            && !NativeLibrary.TryLoad("/usr/lib/libSystem.dylib", out libc))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(libc, "open", out var open)
            && NativeLibrary.TryGetExport(libc, "fsync", out var fsync)
            && NativeLibrary.TryGetExport(libc, "close", out var close))
        {
            Open = (delegate* unmanaged<byte*, int, int>)open;
            Fsync = (delegate* unmanaged<int, int>)fsync;
            Close = (delegate* unmanaged<int, int>)close;
        }
    }

    /// <summary>The folder's path as the null-terminated UTF-8 bytes <see cref="TryFlush"/> takes.</summary>
    public static byte[] PathBytes(string folder)
    {
        var length = System.Text.Encoding.UTF8.GetByteCount(folder);
        var path = new byte[length + 1];
        System.Text.Encoding.UTF8.GetBytes(folder, path);
        return path;
    }

    /// <summary>True when the folder was synced; false where that is unsupported or failed (the data itself is already flushed).</summary>
    public static bool TryFlush(byte[] folderPath)
    {
        if (Open == null)
        {
            return false;
        }

        fixed (byte* p = folderPath)
        {
            var fd = Open(p, OpenFlags);
            if (fd < 0)
            {
                return false;
            }

            var synced = Fsync(fd) == 0;
            Close(fd);
            return synced;
        }
    }
}
