namespace Emberhop.Engine;

/// <summary>Appends lines to a log file; the first failure is reported once and the sink goes quiet.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Warning: cannot open the log file {path}: {e.Message}");
        }
    }

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        try { _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}"); }
        catch (IOException) { _writer = null; }
    }

    public void Dispose() => _writer?.Dispose();
}
