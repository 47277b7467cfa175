namespace Emberhop.Engine;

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
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                // A broken sink (a closed standard error, a full disk) must not stop the game.
            }
        }
    }
}
