using System.Runtime.InteropServices;

namespace Emberhop.Engine;

/// <summary>
/// Flushes a folder's entries to disk. A rename is only durable once its folder is synced: without it a
/// power loss right after a "committed" preference write can bring the old file back. Best effort: on
/// Windows (where the rename is already durable) and when the call fails, it does nothing.
/// </summary>
internal static partial class DirectorySync
{
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
