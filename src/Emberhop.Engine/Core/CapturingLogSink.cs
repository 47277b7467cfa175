/*
 * Appends log entries to a list in memory, locking that list while adding or clearing, and answers
 * queries by scanning it.
 */
namespace Emberhop.Engine;

/// <summary>Keeps every line, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>
    /// The filter is lazy: entries written between this call and the enumeration are included.
    /// </summary>
    public IEnumerable<LogEntry> At(LogLevel level) => _entries.Where(e => e.Level == level);
    public bool Contains(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(LogLevel level) => _entries.Count(e => e.Level == level);
    public void Clear() { lock (_entries) _entries.Clear(); }
}
