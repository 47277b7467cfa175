using System.Text;

namespace Emberhop.Engine;

/// <summary>
/// Appends lines to a log file, flushed line by line. The file is capped: past <see cref="MaxBytes"/> it is
/// renamed to <c>NAME.1</c> (replacing the previous one) and a fresh file is started, so a long session or an
/// error repeating for hours cannot fill the disk. The first failure to write is reported once, with its cause,
/// on standard error, and the sink goes quiet; it never throws. Safe to call from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly TextWriter _errors;
    private FileStream? _stream;
    private long _length;
    private bool _failed;
    private byte[] _bytes = new byte[512];

    /// <param name="path">The log file.</param>
    /// <param name="maxBytes">Size at which the file is rotated.</param>
    /// <param name="errors">Where the one-time failure message goes (standard error by default).</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, TextWriter? errors = null)
    {
        _path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        _errors = errors ?? Console.Error;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail($"cannot open the log file {path}: {e.Message}");
        }
    }

    public long MaxBytes { get; }
    public string RotatedPath => _path + ".1";

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_stream is null) return;
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}\n";
            int count = Encoding.UTF8.GetMaxByteCount(line.Length);
            if (_bytes.Length < count) _bytes = new byte[Math.Max(count, _bytes.Length * 2)];
            count = Encoding.UTF8.GetBytes(line, _bytes);
            try
            {
                if (_length > 0 && _length + count > MaxBytes) Rotate();
                _stream!.Write(_bytes, 0, count);
                _stream.Flush();
                _length += count;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                Fail($"cannot write the log file {_path}: {e.Message}; further lines are dropped");
            }
        }
    }

    private void Open()
    {
        _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = _stream.CanSeek ? _stream.Length : 0;
    }

    private void Rotate()
    {
        CloseQuietly();
        File.Move(_path, RotatedPath, overwrite: true);
        Open();
    }

    private void Fail(string message)
    {
        CloseQuietly();
        if (_failed) return;
        _failed = true;
        try { _errors.WriteLine($"Warning: {message}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    // Closing flushes what is buffered, which fails again on a full disk; that error says nothing new.
    private void CloseQuietly()
    {
        var s = _stream;
        _stream = null;
        try { s?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate) CloseQuietly();
    }
}
