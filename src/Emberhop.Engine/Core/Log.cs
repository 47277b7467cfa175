namespace Emberhop.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line with the object it concerns.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context)
{
    public string ContextName => Context switch
    {
        null => "",
        EngineObject eo => eo.Name,
        _ => Context.ToString() ?? "",
    };

    public override string ToString() =>
        Context is null ? $"{Level}: {Message}" : $"{Level}: {Message} [{ContextName}]";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The log of the current host; with no host it writes to standard error.</summary>
public static class Log
{
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var host = GameHost.CurrentOrNull;
        if (host is not null) host.Logger.Write(level, message, context);
        else Console.Error.WriteLine(new LogEntry(level, message, context).ToString());
    }
}

/// <summary>Fans log lines out to the host's sinks.</summary>
public sealed class Logger
{
    private ILogSink[] _sinks = [];

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];
    public void RemoveSink(ILogSink sink) => _sinks = _sinks.Where(s => s != sink).ToArray();

    public void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, context);
        foreach (var s in _sinks)
        {
            try { s.Write(entry); }
            catch (IOException) { /* a broken sink must not stop the game */ }
        }
    }
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IEnumerable<LogEntry> At(LogLevel level) => _entries.Where(e => e.Level == level);
    public bool Contains(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(LogLevel level) => _entries.Count(e => e.Level == level);
    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>Writes lines to a text writer (standard output, standard error).</summary>
public sealed class TextLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        writer.WriteLine(entry.ToString());
    }
}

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
