namespace Emberhop.Engine;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy is using: two copies would each write
/// their own view of the preferences over the other's. The lock is an exclusive open of
/// <c>emberhop.lock</c> (an advisory lock the OS drops when the process ends, even on a crash), so a stale
/// file never blocks a later start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "emberhop.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Returns null, with <paramref name="error"/> set, when another
    /// process holds it. A folder where no lock can be made at all (read-only, missing rights) yields a lock that
    /// holds nothing and a <paramref name="warning"/>: nothing can be written there for a second copy to spoil.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error, out string? warning) =>
        TryAcquire(folder, TimeSpan.FromSeconds(2), out error, out warning);

    /// <summary>
    /// As <see cref="TryAcquire(string, out string?, out string?)"/>, waiting up to <paramref name="patience"/>
    /// for a copy that is still closing (the game started again right after it was closed) to let go.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, TimeSpan patience, out string? error, out string? warning)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var taken = TryAcquireOnce(folder, out error, out warning);
            if (taken is not null || waited.Elapsed >= patience) return taken;
            Thread.Sleep(100);
        }
    }

    private static DataFolderLock? TryAcquireOnce(string folder, out string? error, out string? warning)
    {
        error = null;
        warning = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Unbuffered: a pid that cannot be written (a full disk) must not be left to fail again on release.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                fs.SetLength(0);
                fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                fs.Flush();
            }
            catch (IOException) { /* the pid is only a hint for people */ }
            return new DataFolderLock(fs);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = $"another copy of the game is already using the data folder {folder}; close it first, or give this one its own folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warning = $"the data folder {folder} cannot be locked ({e.Message}); a second copy of the game could overwrite its preferences";
            return new DataFolderLock(null);
        }
    }

    // EWOULDBLOCK from flock on Unix, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        // Closing the handle is what lets go; nothing written here is worth failing the run for.
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }
}
